/*
 * Mutates valid samples and checks how five parsers refuse the result. Try turns a parser and a
 * seed into one input: it seeds a Random, has Mutate edit a copy of the sample from Samples, and
 * returns null for a clean outcome or a line of text for a foreign exception. One theory walks a
 * range of seeds and collects those lines, the other replays single seeds. A seed's meaning
 * depends on the samples, the token table, the enum's values and the order of random draws, so
 * changing one of them makes the listed regression seeds produce other inputs.
 */
using System.Text;
using Ferry.ContentTool.Layout;
using Ferry.Engine;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Each parser takes a long run of inputs mutated from valid samples (seeded, so any failure can be
/// replayed) and fails only with its own clear error type. Inputs that once broke a parser stay as
/// regression cases under their seeds.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    private static readonly int Inputs = Repository.LongRun ? 50_000 : 3_000;

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u0000", "\\ud800", "null", "true", "-0", "1e999", "-1", "9223372036854775808",
        "0.5", "\"..\"", "\"/etc/passwd\"", "\"%2e%2e\"", "\u0000", "\uFEFF", "\"a\":1", "[[[[[[[[[[[[[[[[[[[[", "\"type\":\"scene\"",
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("ferry-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The numeric value goes into the random seed in Try, so reordering the members changes the
    /// inputs of existing seeds.
    /// </summary>
    public enum Parser
    {
        Envelope,
        Catalogue,
        Layout,
        Scene,
        Bundle,
    }


    [Theory]
    [InlineData(Parser.Envelope)]
    [InlineData(Parser.Catalogue)]
    [InlineData(Parser.Layout)]
    [InlineData(Parser.Scene)]
    [InlineData(Parser.Bundle)]
    public void Mutated_inputs_fail_only_with_the_parsers_own_error(Parser parser)
    {
        using var samples = new Samples(folder);
        // Failures are gathered instead of stopping at the first, so one run shows up to twenty
        // seeds to replay.
        var foreign = new List<string>();
        // Bundle inputs are written to disk and read back; they get half the seeds, 1,500 or
        // 25,000.
        for (var seed = 1; seed <= (parser == Parser.Bundle ? Inputs / 2 : Inputs); seed++)
        {
            if (Try(parser, seed, samples) is { } failure)
                foreign.Add(failure);
        }
        Assert.True(foreign.Count == 0, $"{foreign.Count} inputs broke the {parser} parser with a foreign exception:\n{string.Join("\n", foreign.Take(20))}");
    }

    [Theory]
    [InlineData(Parser.Bundle, 3)]
    [InlineData(Parser.Bundle, 6)]
    [InlineData(Parser.Envelope, 67)]
    [InlineData(Parser.Envelope, 82)]
    [InlineData(Parser.Envelope, 125)]
    [InlineData(Parser.Scene, 590)]
    [InlineData(Parser.Layout, 5)]
    [InlineData(Parser.Layout, 308)]
    [InlineData(Parser.Layout, 564)]
    public void Inputs_that_once_failed_fail_cleanly(Parser parser, int seed)
    {
        using var samples = new Samples(folder);
        Assert.Null(Try(parser, seed, samples));
    }

    /// <summary>Runs one input; null when the parser accepted it or refused it with its own error.</summary>
    private static string? Try(Parser parser, int seed, Samples samples)
    {
        // Gives each pair of parser and seed its own sequence: Bundle with seed 3 yields 3 * 7919
        // + 4 = 23761. The largest seed, 50,000, still fits an int.
        var random = new Random(seed * 7919 + (int)parser);
        var input = Mutate(random, samples.For(parser));
        try
        {
            switch (parser)
            {
                case Parser.Envelope:
                    // Verify runs too, because an envelope that still parses can fail at the
                    // signature or the payload type.
                    SignedEnvelope.Parse(input, "fuzz").Verify(samples.Trust, SignedEnvelope.CataloguePayloadType, "fuzz");
                    break;
                case Parser.Catalogue:
                    Catalogue.Parse(input, "fuzz");
                    break;
                case Parser.Layout:
                    LayoutParser.Parse(input, "fuzz-layout.json", samples.Folder);
                    break;
                case Parser.Scene:
                    // GetString replaces invalid UTF-8 instead of throwing, so damaged bytes reach
                    // the scene parser as text.
                    SceneDocument.Parse(Encoding.UTF8.GetString(input), "fuzz scene");
                    break;
                case Parser.Bundle:
                    var path = Path.Combine(samples.Folder, "fuzz.zip");
                    File.WriteAllBytes(path, input);
                    // Hash and length are taken from the mutated bytes, so the reference matches
                    // the file and a refusal has to come from reading the archive or its entry.
                    var bundle = new BundleRef("fuzz", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(input)), input.Length, "bundles/fuzz.zip");
                    BundleReader.ReadEntry(path, bundle, random.Next(2) == 0 ? "Assembly-CSharp.dll" : "Level1.scene.json", 1024 * 1024);
                    break;
            }
            // Acceptance counts as clean, since an edit can leave the input valid.
            return null;
        }
        catch (Exception e) when (e is EnvelopeException or KeyFileException && parser == Parser.Envelope
            || e is CatalogueException && parser == Parser.Catalogue
            || e is LayoutException && parser == Parser.Layout
            || e is SceneFormatException && parser == Parser.Scene
            || e is ContentException && parser == Parser.Bundle)
        {
            // The filter accepts an error type only from its own parser; a CatalogueException out
            // of the layout parser counts as foreign. A blank message fails the test at once, as
            // the catch below does not cover exceptions thrown here.
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            return null;
        }
        catch (Exception e)
        {
            return $"  {parser} seed {seed}: {e.GetType().Name}: {e.Message.Split('\n')[0]} at {e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Ferry.", StringComparison.Ordinal))?.Trim()}";
        }
    }

    /// <summary>One to four edits: bit flips, cut, duplicated or dropped ranges, random bytes, JSON tokens, splices.</summary>
    private static byte[] Mutate(Random random, byte[] sample)
    {
        var bytes = new List<byte>(sample);
        var edits = random.Next(1, 5);
        for (var e = 0; e < edits; e++)
        {
            // An earlier edit may have emptied the list; from then on only the token case can add
            // bytes.
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // The count is clipped to what remains, so a cut near the end stays in range.
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 64)));
                    break;
                case 2:
                    // ToArray copies the range before the insert, because the lazy query reads
                    // from the very list being changed.
                    bytes.InsertRange(at, bytes.Skip(random.Next(Math.Max(1, bytes.Count))).Take(random.Next(1, 128)).ToArray());
                    break;
                case 3:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 4 when bytes.Count > 0:
                    var noise = new byte[Math.Min(bytes.Count - at, random.Next(1, 16))];
                    random.NextBytes(noise);
                    for (var i = 0; i < noise.Length; i++)
                        bytes[at + i] = noise[i];
                    break;
                case 5:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Takes the draw of 6, and also 0 and 4 when their guards fail on an empty
                    // list, where nothing is done.
                    if (bytes.Count > 0)
                        bytes[at] = (byte)random.Next(256);
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Valid inputs of each parser, and a folder where the layout's sources exist.</summary>
    private sealed class Samples : IDisposable
    {
        /// <summary>
        /// Kept for the life of the samples, as the bundle sample is read from it on demand.
        /// </summary>
        private readonly SignedContent content = new(moduleBytes: 2048);
        private readonly byte[] envelope;
        private readonly byte[] catalogue;
        private readonly byte[] layout;
        private readonly byte[] scene;

        public Samples(string folder)
        {
            Folder = folder;
            catalogue = content.CatalogueOf(3).ToJsonBytes();
            // Signed by the same content that supplies Trust, so the unedited envelope verifies
            // and the mutations start from an accepted input.
            envelope = content.Sign(catalogue);
            Trust = content.Trust;
            layout = File.ReadAllBytes(Path.Combine(Repository.SampleContent, "layout.json"));
            scene = File.ReadAllBytes(Path.Combine(Repository.SampleContent, "scenes", "Level1.scene.json"));
            Directory.CreateDirectory(Path.Combine(folder, "assets"));
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllText(Path.Combine(folder, "assets", "level1.txt"), "level");
            File.WriteAllText(Path.Combine(folder, "assets", "credits.txt"), "credits");
            File.WriteAllBytes(Path.Combine(folder, "scenes", "Level1.scene.json"), scene);
        }

        public string Folder { get; }

        public TrustStore Trust { get; }

        /// <summary>
        /// Hands out the shared array itself; Mutate copies it into a list first, so one seed's
        /// edits do not leak into the next.
        /// </summary>
        public byte[] For(Parser parser) => parser switch
        {
            Parser.Envelope => envelope,
            Parser.Catalogue => catalogue,
            Parser.Layout => layout,
            Parser.Scene => scene,
            _ => content.Game.Zip,
        };

        /// <summary>
        /// The folder is left alone here: the test class created it and deletes it.
        /// </summary>
        public void Dispose() => content.Dispose();
    }
}
