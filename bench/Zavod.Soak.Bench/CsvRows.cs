namespace Zavod.Soak.Bench;

/// <summary>Reads the soak's own CSV files back: a header, then rows of plain or double-quoted fields without commas in them.</summary>
internal static class CsvRows
{
    public static List<Dictionary<string, string>> Read(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        if (lines.Count == 0)
        {
            return [];
        }

        var header = Fields(lines[0]);
        var rows = new List<Dictionary<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            // A run appends its live file row by row: a second header (a restarted run) starts again.
            if (line == lines[0])
            {
                rows.Clear();
                continue;
            }

            var fields = Fields(line);
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < header.Length && i < fields.Length; i++)
            {
                row[header[i]] = fields[i];
            }

            rows.Add(row);
        }

        return rows;
    }

    private static string[] Fields(string line) => [.. line.Split(',').Select(f => f.Trim('"'))];
}
