// Puts a studio's title on the packaged bootstrap scenes, compiled by MSBuild's code task factory
// (packaging/Shell/build/Ferry.Shell.targets). The packaged scenes carry the sample's title and a
// footer naming the shell; a studio's shell shows its own title there and no footer. The scene is
// edited as text, at the two places the packaged scenes are known to have, and a scene without
// them is refused, so that a changed packaged scene cannot go out with the sample's title.
// Written for the task factory's compiler: plain C#, the .NET Standard library only.
using System;
using System.IO;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class FerryTitleBootstrapScene : Task
{
    /// <summary>The packaged scene, as a full path.</summary>
    [Required]
    public string Scene { get; set; }

    /// <summary>Where the titled scene goes.</summary>
    [Required]
    public string Destination { get; set; }

    /// <summary>The studio's title, FerryTitle.</summary>
    [Required]
    public string Title { get; set; }

    private const string SampleTitle = "\"text\": \"Ferry Breakout\"";
    private const string Footer = "\"name\": \"Footer\",";

    public override bool Execute()
    {
        var text = File.ReadAllText(Scene);
        if (Count(text, SampleTitle) != 1 || Count(text, Footer) != 1)
        {
            Log.LogError("Ferry.Shell: the packaged bootstrap scene " + Scene + " has no single title text and footer to replace; set FerryBootstrapScene to a scene of your own.");
            return false;
        }
        text = text.Replace(SampleTitle, "\"text\": " + JsonString(Title)).Replace(Footer, Footer + " \"active\": false,");
        Directory.CreateDirectory(Path.GetDirectoryName(Destination));
        if (!File.Exists(Destination) || File.ReadAllText(Destination) != text)
            File.WriteAllText(Destination, text, new UTF8Encoding(false));
        return true;
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    private static string JsonString(string value)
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
