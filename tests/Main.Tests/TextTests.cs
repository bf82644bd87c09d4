/*
 * Pins the text rules of BootstrapText with tables of inputs and expected results. One table
 * covers the progress label, the other the path of a packaged asset. PackagedPath gives the path
 * that is logged, and FetchAddress turns that same string into the address to fetch.
 */
using Xunit;

namespace Ferry.Main.Tests;

public sealed class TextTests
{
    /// <summary>
    /// The percentage is cut, not rounded, so 2/3 gives 66. In single precision 33554431 becomes
    /// 33554432, hence 100% one byte early. A total of 0 gives 0%, and a huge ratio stops at
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(512, 2048, "512/2048(25%)")]
    [InlineData(999, 1000, "999/1000(99%)")]
    [InlineData(1, 3, "1/3(33%)")]
    [InlineData(2, 3, "2/3(66%)")]
    [InlineData((1L << 25) - 1, 1L << 25, "33554431/33554432(100%)")]
    [InlineData(6000, 4000, "6000/4000(150%)")]
    [InlineData(-5, 100, "-5/100(-5%)")]
    [InlineData(10, 0, "10/0(0%)")]
    [InlineData(long.MaxValue, 1, "9223372036854775807/1(2147483647%)")]
    public void Progress_text_truncates_in_single_precision(long downloaded, long total, string expected) =>
        Assert.Equal(expected, BootstrapText.Progress(downloaded, total));

    /// <summary>
    /// Names ending in lower-case .dll gain .bytes. Roots with a scheme stay as they are; plain
    /// paths are escaped, so %41 becomes %2541.
    /// </summary>
    [Theory]
    [InlineData("/opt/game/data", "mscorlib.dll", "/opt/game/data/mscorlib.dll", "file:///opt/game/data/mscorlib.dll.bytes")]
    [InlineData("jar:file:///app/base.apk!/assets", "System.Core.dll", "jar:file:///app/base.apk!/assets/System.Core.dll", "jar:file:///app/base.apk!/assets/System.Core.dll.bytes")]
    [InlineData("/opt/game/data", "readme.txt", "/opt/game/data/readme.txt", "file:///opt/game/data/readme.txt")]
    [InlineData("/opt/game/data", "Tools.DLL", "/opt/game/data/Tools.DLL", "file:///opt/game/data/Tools.DLL")]
    [InlineData("/opt/game/data/", "System.dll", "/opt/game/data//System.dll", "file:///opt/game/data//System.dll.bytes")]
    [InlineData("http://cdn.invalid/x", "a.dll", "http://cdn.invalid/x/a.dll", "http://cdn.invalid/x/a.dll.bytes")]
    [InlineData("/opt/my game #1/100%/é?", "mscorlib.dll", "/opt/my game #1/100%/é?/mscorlib.dll", "file:///opt/my%20game%20%231/100%25/%C3%A9%3F/mscorlib.dll.bytes")]
    [InlineData("/opt/pct%41dir", "a.dll", "/opt/pct%41dir/a.dll", "file:///opt/pct%2541dir/a.dll.bytes")]
    [InlineData(@"C:\Games\Ferry #2", "System.dll", @"C:\Games\Ferry #2/System.dll", "file:///C:/Games/Ferry%20%232/System.dll.bytes")]
    [InlineData("D:/Games", "System.dll", "D:/Games/System.dll", "file:///D:/Games/System.dll.bytes")]
    public void The_path_rule_matches_its_worked_examples(string root, string asset, string logged, string address)
    {
        var path = BootstrapText.PackagedPath(root, asset);
        Assert.Equal(logged, path);
        Assert.Equal(address, BootstrapText.FetchAddress(path));
    }
}
