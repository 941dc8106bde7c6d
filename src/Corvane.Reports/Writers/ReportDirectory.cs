using Corvane.Reports.Model;

namespace Corvane.Reports.Writers;

/// <summary>Writes a run's report.json, junit.xml and report.html into one folder, creating it where needed.</summary>
public static class ReportDirectory
{
    public const string JsonFile = "report.json";
    public const string JUnitFile = "junit.xml";
    public const string HtmlFile = "report.html";

    public static void Write(string directory, RunReport report)
    {
        Directory.CreateDirectory(directory);
        WriteAtomically(Path.Combine(directory, JsonFile), JsonReport.Serialize(report));
        WriteAtomically(Path.Combine(directory, JUnitFile), JUnitReport.Build(report).ToString());
        WriteAtomically(Path.Combine(directory, HtmlFile), HtmlReport.Build(report));
    }

    /// <summary>Reads the report.json of a folder written by <see cref="Write"/>, or the file itself when given one.</summary>
    public static RunReport Read(string path)
    {
        var file = Directory.Exists(path) ? Path.Combine(path, JsonFile) : path;
        if (!File.Exists(file)) throw new FileNotFoundException($"{file} does not exist: no report was written there.", file);
        return JsonReport.Deserialize(File.ReadAllText(file), file);
    }

    // A reader (a CI step, a browser) never sees half a file: each goes to a temporary name and is moved over.
    private static void WriteAtomically(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
