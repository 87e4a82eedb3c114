using System.Text;

namespace SharedDataSystem.Challenges;

/// <summary>Writes a constants source file for a challenge set (an authoring tool).</summary>
public static class ChallengesCodeGenerator
{
    private const string Indent = "    ";

    /// <summary>Writes the file unless it already holds exactly this text; returns whether it was written.</summary>
    public static bool GenerateCode(string filePath, AbstractChallenges data)
    {
        var text = BuildText(data);
        if (File.Exists(filePath) && File.ReadAllText(filePath) == text) return false;
        Platform.Storage.WriteAllTextAtomic(filePath, text);
        return true;
    }

    public static string BuildText(AbstractChallenges data)
    {
        var sb = new StringBuilder();
        sb.Append("// This is automatically generated file. Don't modify it!\n");
        sb.Append("// Open Challenges asset and click 'Generate Constants' button if you want to refresh it\n");
        sb.Append('\n');
        sb.Append("namespace SharedDataSystem.Challenges.Generated\n{\n");
        Group(sb, "Challenge", data.AllChallenges.Where(c => !string.IsNullOrEmpty(c.Name)).Select(c => (MakeIdentifier(c.Name, ""), c.UniqueId)));
        sb.Append('\n');
        Group(sb, "ChallengeTag", data.ChallengesTags.Select(t => (MakeIdentifier(t, ""), t)));
        sb.Append('\n');
        Group(sb, "MetricTag", data.MetricTags.Select(t => (MakeIdentifier(t, ""), t)));
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Group(StringBuilder sb, string name, IEnumerable<(string Identifier, string Value)> constants)
    {
        sb.Append(Indent).Append("public static class ").Append(name).Append('\n');
        sb.Append(Indent).Append("{\n");
        foreach (var (identifier, value) in constants)
            sb.Append(Indent).Append(Indent).Append("public const string ").Append(identifier).Append(" = \"")
              .Append(value.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\";\n");
        sb.Append(Indent).Append("}\n");
    }

    /// <summary>An identifier from a display name: "_" before a leading digit, only letters, digits and "_", the letter after a space upper-cased.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public static string MakeIdentifier(string name, string suffix)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an identifier needs a non-empty name", nameof(name));
        var sb = new StringBuilder(name.Length + suffix.Length + 1);
        if (char.IsDigit(name[0])) sb.Append('_');
        var afterSpace = false;
        foreach (var c in name)
        {
            if (char.IsLetterOrDigit(c) || c == '_') sb.Append(afterSpace ? char.ToUpperInvariant(c) : c);
            afterSpace = c == ' ';
        }
        return sb.Append(suffix).ToString();
    }
}
