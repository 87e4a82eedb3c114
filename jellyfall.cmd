@echo off
rem Runs Jellyfall from a Release build of this checkout, building it first when the sources are newer.
rem   jellyfall [options]            play (jellyfall --help lists the options)
rem   jellyfall ^<command^> [args]     level, levels, export-sounds ... (passed to the game)
rem   jellyfall publish [-o DIR] [RID ...]  self-contained player builds in artifacts\publish\<rid>\ (or DIR\<rid>\)
setlocal EnableExtensions EnableDelayedExpansion
set "ROOT=%~dp0"
set "ROOT=%ROOT:~0,-1%"
set "PROJECT=%ROOT%\src\Jellyfall\Jellyfall.csproj"
set "OUT=%ROOT%\src\Jellyfall\bin\Release\net10.0"
set "STAMP=%OUT%\.launcher-built"
set DOTNET_CLI_TELEMETRY_OPTOUT=1
set DOTNET_NOLOGO=1
rem Build nodes that outlive the build would be shared with any other build on the machine and keep files open.
set MSBUILDDISABLENODEREUSE=1

where dotnet >nul 2>nul
if errorlevel 1 (
  echo jellyfall: the .NET 10 SDK is needed to build from source ^(https://dot.net^); a player build needs none: see README.md 1>&2
  exit /b 1
)

if /i "%~1"=="publish" goto publish

set "STALE=1"
if exist "%STAMP%" if exist "%OUT%\Jellyfall.dll" (
  for /f %%n in ('powershell -NoProfile -Command "$s=(Get-Item -LiteralPath '%STAMP%').LastWriteTimeUtc; @(Get-ChildItem -LiteralPath '%ROOT%\src','%ROOT%\content','%ROOT%\fonts' -Recurse -File | Where-Object { $_.FullName -notmatch '\\(bin|obj)\\' -and $_.LastWriteTimeUtc -gt $s }).Count + @(Get-ChildItem -LiteralPath '%ROOT%' -Filter 'Directory.*.props' | Where-Object { $_.LastWriteTimeUtc -gt $s }).Count"') do set "STALE=%%n"
)
if not "%STALE%"=="0" (
  echo jellyfall: building ^(Release^) ... 1>&2
  dotnet build "%PROJECT%" -c Release -nologo -v quiet 1>&2
  if errorlevel 1 (
    echo jellyfall: the build failed 1>&2
    exit /b 1
  )
  type nul > "%STAMP%"
)
dotnet "%OUT%\Jellyfall.dll" %*
exit /b %ERRORLEVEL%

:publish
shift
set "RIDS="
set "DEST=%ROOT%\artifacts\publish"
:collect
if "%~1"=="" goto run
if /i "%~1"=="-o" (
  set "DEST=%~f2"
  shift
  shift
  goto collect
)
if /i not "%~1"=="linux-x64" if /i not "%~1"=="win-x64" if /i not "%~1"=="osx-arm64" (
  echo jellyfall: publish knows linux-x64, win-x64 and osx-arm64, not '%~1' 1>&2
  exit /b 2
)
set "RIDS=!RIDS! %~1"
shift
goto collect
:run
if "%RIDS%"=="" set "RIDS=linux-x64 win-x64 osx-arm64"
for %%r in (%RIDS%) do (
  echo jellyfall: publishing %%r ... 1>&2
  dotnet publish "%PROJECT%" -c Release -r %%r -nologo -v quiet -p:JellyfallPlayerBuild=true -o "%DEST%\%%r"
  if errorlevel 1 exit /b 1
  echo   %DEST%\%%r 1>&2
)
exit /b 0
