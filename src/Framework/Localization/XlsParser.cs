using System.Xml;

namespace Framework.Localization;

/// <summary>Reads the worksheets of an XML Spreadsheet 2003 document into rows of cell texts.</summary>
/// <remarks>Element names are matched by local name, so "Worksheet" and "ss:Worksheet" (as spreadsheet programs write) both count.
/// A cell's "ss:Index" (1-based) moves the running column; a row's own "ss:Index" is ignored because skipped rows are empty.</remarks>
public sealed class XlsParser
{
    public sealed class Worksheet
    {
        public string name = "";
        public List<List<string>> rows = new();
    }

    public readonly List<Worksheet> worksheets = new();

    /// <summary>The last column a spreadsheet program can make; a cell placed past it would pad the row without end.</summary>
    public const int MaxColumns = 16384;

    public XlsParser(XmlDocument document)
    {
        var root = document.DocumentElement;
        if (root == null) return;
        foreach (var sheetNode in XmlUtils.GetChildNodes(root, "Worksheet"))
        {
            var sheet = new Worksheet { name = XmlUtils.GetAttribute(sheetNode, "ss:Name", "") };
            worksheets.Add(sheet);
            var tables = XmlUtils.GetChildNodes(sheetNode, "Table");
            if (tables.Count == 0) continue;
            foreach (var rowNode in XmlUtils.GetChildNodes(tables[^1], "Row"))
            {
                var row = new List<string>();
                var column = 0;
                foreach (var cellNode in XmlUtils.GetChildNodes(rowNode, "Cell"))
                {
                    if (XmlUtils.GetAttribute(cellNode, "ss:Index", out var index) && int.TryParse(index, out var oneBased))
                    {
                        if (oneBased > MaxColumns)
                            throw new LocalizationException($"a cell's ss:Index {oneBased} is past the last column ({MaxColumns})", sheet.name, sheet.rows.Count);
                        column = oneBased - 1;
                    }
                    while (row.Count < column) row.Add("");
                    row.Add(CellText(cellNode));
                    column++;
                }
                sheet.rows.Add(row);
            }
        }
    }

    /// <summary>The text of the cell's data element (a note attached to the cell is not part of it), else its whole inner text.</summary>
    private static string CellText(XmlNode cell)
    {
        var data = XmlUtils.GetChildNodes(cell, "Data");
        return data.Count > 0 ? data[0].InnerText : cell.InnerText;
    }
}

public static class XmlUtils
{
    /// <summary>The direct element children named <paramref name="childType"/> (by qualified or local name).</summary>
    public static List<XmlNode> GetChildNodes(XmlNode parentNode, string childType)
    {
        var list = new List<XmlNode>();
        foreach (XmlNode child in parentNode.ChildNodes)
            if (child.NodeType == XmlNodeType.Element && (child.Name == childType || child.LocalName == childType)) list.Add(child);
        return list;
    }

    public static string GetAttribute(XmlNode node, string attributeName, string defaultValue) =>
        GetAttribute(node, attributeName, out var value) ? value : defaultValue;

    /// <summary>An attribute by its qualified name ("ss:Index"), or by the local part in any prefix.</summary>
    public static bool GetAttribute(XmlNode node, string attributeName, out string value)
    {
        value = "";
        if (node.Attributes == null) return false;
        var exact = node.Attributes[attributeName];
        if (exact != null)
        {
            value = exact.Value;
            return true;
        }
        var colon = attributeName.IndexOf(':');
        var local = colon >= 0 ? attributeName[(colon + 1)..] : attributeName;
        foreach (XmlAttribute a in node.Attributes)
        {
            if (a.LocalName != local) continue;
            value = a.Value;
            return true;
        }
        return false;
    }
}
