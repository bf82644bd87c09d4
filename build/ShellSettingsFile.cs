// Writes a shell's packaged shell.json, compiled by MSBuild's code task factory
// (build/ShellSettings.targets). Every value is written as a JSON string with its quotes,
// backslashes and control characters escaped, so that a title such as `Tom's "Lantern" \ 2` comes
// out as it was given. The file is left alone when it already holds the same text, so that an
// unchanged build does not touch it.
// Written for the task factory's compiler: plain C#, the .NET Standard library only.
using System;
using System.IO;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class FerryWriteShellSettings : Task
{
    [Required]
    public string File { get; set; }

    [Required]
    public string AppId { get; set; }

    [Required]
    public string Channel { get; set; }

    [Required]
    public string Title { get; set; }

    /// <summary>The content bases, in the order to try them.</summary>
    public string[] Content { get; set; }

    /// <summary>Whether the packaged folder holds icon.png.</summary>
    public bool Icon { get; set; }

    /// <summary>The log provider assemblies; their file names go into the settings.</summary>
    public ITaskItem[] LogProviders { get; set; }

    public override bool Execute()
    {
        var json = new StringBuilder();
        json.Append("{\n");
        json.Append("  \"appId\": ").Append(Quote(AppId)).Append(",\n");
        json.Append("  \"channel\": ").Append(Quote(Channel)).Append(",\n");
        json.Append("  \"title\": ").Append(Quote(Title)).Append(",\n");
        json.Append("  \"content\": [");
        var bases = Content ?? new string[0];
        for (var i = 0; i < bases.Length; i++)
            json.Append(i == 0 ? "" : ", ").Append(Quote(bases[i]));
        json.Append("],\n");
        json.Append("  \"trust\": \"trust.json\"");
        if (Icon)
            json.Append(",\n  \"icon\": \"icon.png\"");
        if (LogProviders != null && LogProviders.Length > 0)
        {
            json.Append(",\n  \"logProviders\": [");
            for (var i = 0; i < LogProviders.Length; i++)
                json.Append(i == 0 ? "" : ", ").Append(Quote(Path.GetFileName(LogProviders[i].ItemSpec)));
            json.Append(']');
        }
        json.Append("\n}\n");
        var text = json.ToString();
        Directory.CreateDirectory(Path.GetDirectoryName(File));
        if (!System.IO.File.Exists(File) || System.IO.File.ReadAllText(File) != text)
            System.IO.File.WriteAllText(File, text, new UTF8Encoding(false));
        return true;
    }

    private static string Quote(string value)
    {
        var json = new StringBuilder("\"");
        foreach (var c in value)
        {
            if (c == '"' || c == '\\')
                json.Append('\\').Append(c);
            else if (c < ' ')
                json.Append("\\u").Append(((int)c).ToString("x4"));
            else
                json.Append(c);
        }
        return json.Append('"').ToString();
    }
}
