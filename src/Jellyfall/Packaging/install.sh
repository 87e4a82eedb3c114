#!/bin/sh
# Installs this Jellyfall build for the current user: the game in ~/.local/lib/jellyfall, the command
# ~/.local/bin/jellyfall, the menu entry and the icon. Run it again to update; ./install.sh --remove undoes it.
# Saves and settings stay in ~/.local/share/jellyfall either way.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/jellyfall"
bin="$HOME/.local/bin"
entry="$data/applications/jellyfall.desktop"
icon="$data/icons/hicolor/256x256/apps/jellyfall.png"

if [ "${1:-}" = "--remove" ]; then
  rm -rf "$lib"
  rm -f "$bin/jellyfall" "$entry" "$icon"
  echo "Jellyfall removed (saves kept in $data/jellyfall)."
  exit 0
fi

if [ "$here" != "$lib" ]; then
  rm -rf "$lib"
  mkdir -p "$lib"
  cp -R "$here/." "$lib/"
fi
mkdir -p "$bin" "$(dirname "$entry")" "$(dirname "$icon")"
ln -sf "$lib/Jellyfall" "$bin/jellyfall"
cp "$lib/jellyfall.png" "$icon"
# One malloc arena for every thread keeps 10-15 MiB less resident; glibc reads it only at the start of a process.
sed -e "s|^Exec=.*|Exec=env MALLOC_ARENA_MAX=1 \"$lib/Jellyfall\"|" -e "s|^Icon=.*|Icon=$icon|" "$lib/jellyfall.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Jellyfall installed: run 'jellyfall' (with ~/.local/bin on PATH) or pick it from the Games menu."
