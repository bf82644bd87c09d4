// Wraps a shell's window icon (a PNG, already checked by FerryCheckWindowIcon) into a Windows icon
// file of one image, which the compiler puts into the executable's resources: an .ico may hold a
// PNG as it is. Compiled by MSBuild's code task factory (packaging/Shell/build/Ferry.Shell.targets).
// Written for the task factory's compiler: plain C#, the .NET Standard library only.
using System;
using System.IO;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class FerryMakeExecutableIcon : Task
{
    /// <summary>The PNG, as a full path.</summary>
    [Required]
    public string Png { get; set; }

    /// <summary>The .ico to write.</summary>
    [Required]
    public string Icon { get; set; }

    /// <summary>True when the .ico was written (or was there as it should be).</summary>
    [Output]
    public bool Made { get; set; }

    public override bool Execute()
    {
        var png = File.ReadAllBytes(Png);
        // The width and height stand big-endian in the IHDR chunk, which the check made sure comes first.
        var width = png.Length >= 24 ? (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19] : 0;
        var height = png.Length >= 24 ? (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23] : 0;
        if (width < 1 || height < 1 || width > 256 || height > 256)
        {
            Log.LogWarning("FerryIcon: " + Png + " is " + width + "x" + height + " pixels, so it is the window's icon only: an executable's icon is at most 256x256. Give a PNG of at most that size for both, or set ApplicationIcon to an .ico of your own.");
            return true;
        }
        var ico = new byte[22 + png.Length];
        ico[2] = 1;                          // type: icon
        ico[4] = 1;                          // one image
        ico[6] = (byte)(width & 0xFF);       // 256 is written as 0
        ico[7] = (byte)(height & 0xFF);
        ico[10] = 1;                         // colour planes
        ico[12] = 32;                        // bits a pixel
        BitConverter.GetBytes(png.Length).CopyTo(ico, 14);
        BitConverter.GetBytes(22).CopyTo(ico, 18);
        png.CopyTo(ico, 22);
        Made = true;
        Directory.CreateDirectory(Path.GetDirectoryName(Icon));
        if (!File.Exists(Icon) || !Same(File.ReadAllBytes(Icon), ico))
            File.WriteAllBytes(Icon, ico);
        return true;
    }

    private static bool Same(byte[] a, byte[] b)
    {
        if (a.Length != b.Length)
            return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }
}
