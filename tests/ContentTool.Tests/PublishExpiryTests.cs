/*
 * Checks when publishing unchanged content makes a new version, and how a catalogue near its end
 * is reported and renewed. The clock is handed in as a value, so tests move through the 90 days of
 * a catalogue by adding days to SampleContent.Now. They build once, publish to the "site" folder,
 * and then publish again, verify or resign at a later moment against what is live there.
 */
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;

namespace Ferry.ContentTool.Tests;

/// <summary>A studio that publishes nothing new for a while: no empty versions, a warning before the catalogue runs out, and resign to renew it.</summary>
public sealed class PublishExpiryTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private string Site => sample.Out("site");

    private Task<PublishResult> PublishAsync(DateTimeOffset now, bool newVersion = false, TextWriter? output = null) =>
        PublishCommand.RunAsync(new PublishOptions(sample.Out("out"), Site, sample.KeyPath, sample.TrustPath, Now: now, NewVersion: newVersion), output ?? TextWriter.Null, CancellationToken.None);

    /// <summary>
    /// The number is the version expected to be live afterwards, and so also the number of history
    /// files. The text has to appear in the output of the second publish.
    /// </summary>
    public static TheoryData<string, long, string> Republishes => new()
    {
        { "unchanged", 1, "version 1 already holds this content and expires in 90 days (2027-03-23T00:00:00Z); no new version published" },
        { "unchanged with --new-version", 2, "Published ferry.sample/stable catalogue version 2" },
        { "unchanged, the live one expires in 10 days", 2, "warning: " },
    };

    [Theory]
    [MemberData(nameof(Republishes))]
    public async Task Publishing_a_folder_whose_content_is_live_makes_a_new_version_only_when_asked_or_when_the_live_one_expires_soon(string republish, long version, string expected)
    {
        await sample.BuildAsync("out");
        // This first publish makes version 1, live for 90 days. The same folder goes out again
        // below, so only the options and the clock differ between the rows.
        await PublishAsync(SampleContent.Now);
        var output = new StringWriter();

        // The last arm serves the expiry row: 80 days on, 10 of the 90 remain, which is soon
        // enough for a new version without being asked.
        var result = republish switch
        {
            "unchanged" => await PublishAsync(SampleContent.Now, output: output),
            "unchanged with --new-version" => await PublishAsync(SampleContent.Now, newVersion: true, output: output),
            _ => await PublishAsync(SampleContent.Now.AddDays(80), output: output),
        };

        Assert.Equal(version, result.Version);
        Assert.Equal(version, SampleContent.ReadCatalogue(Site).Version);
        // Version 2 expects exactly 1.json and 2.json, version 1 only 1.json, so a publish that
        // makes no version must not leave a history file either. The order is by text, which fits
        // single digits.
        Assert.Equal(Enumerable.Range(1, (int)version).Select(v => $"{v}.json"), Directory.GetFiles(Path.Combine(Site, "history")).Select(Path.GetFileName).Order());
        Assert.Contains(expected, output.ToString());
        // Only the expiry row has "expires" in its name. It has to say which version runs out and
        // when, beyond the bare "warning: " in the table.
        if (version == 2 && republish.Contains("expires", StringComparison.Ordinal))
            Assert.Contains($"{Site}: live version 1 expires in 10 days (2027-03-23T00:00:00Z)", output.ToString());
    }

    [Fact]
    public async Task Resign_renews_the_live_catalogue_as_a_new_version_with_the_same_content_and_verify_warns_before_it_runs_out()
    {
        await sample.BuildAsync("out");
        await PublishAsync(SampleContent.Now);
        var before = SampleContent.ReadCatalogue(Site);

        // A catalogue near its end is still valid: verify stays Ok and gives one warning. With 89
        // days left, below, it gives none.
        var soon = await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now.AddDays(80), CancellationToken.None);
        Assert.True(soon.Ok, string.Join("\n", soon.Faults));
        Assert.Contains("catalogue version 1 expires in 10 days (2027-03-23T00:00:00Z)", Assert.Single(soon.WarningLines));
        Assert.Empty((await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now.AddDays(1), CancellationToken.None)).WarningLines);

        var output = new StringWriter();
        // Takes no content folder, only the site and the keys: what is live is signed again, here
        // with 30 days to run from day 80.
        var resigned = await ResignCommand.RunAsync(new ResignOptions(Site, sample.KeyPath, sample.TrustPath, ExpiresDays: 30, Now: SampleContent.Now.AddDays(80)), output, CancellationToken.None);

        var after = SampleContent.ReadCatalogue(Site);
        Assert.Equal((2L, 2L), (resigned.Version, after.Version));
        // The version and expiry differ by now, so this comparison has to look past them and at
        // the content alone.
        Assert.True(PublishCommand.SameContent(before, after));
        // 80 + 30 = 110: the new term counts from the moment of signing and is not added to what
        // was left of the old one.
        Assert.Equal(SampleContent.Now.AddDays(110), after.Expires);
        Assert.Contains("Re-signed ferry.sample/stable version 1 as version 2 with the same content: expires in 30 days", output.ToString());
        // Day 100 lies past the first catalogue's 90 days and before day 110, so verify can pass
        // only on the renewed one.
        var verify = await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now.AddDays(100), CancellationToken.None);
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));
    }
}
