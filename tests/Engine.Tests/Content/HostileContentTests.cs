/*
 * Builds content folders that are broken or dangerous to read and expects ContentValidator to
 * answer with problems, not with a crash or a hang. Plant writes one such case into a prepared
 * folder and returns the file and message text to expect, which the theory then compares with the
 * result. Other tests load two of the same files straight through the game's loader, take away a
 * folder's read rights, and pin that a cause is listed before its consequences. Links, pipes and
 * file modes need a Unix system.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Bulwark.Tests.Content;

/// <summary>Content folders built to hurt the loader: each is refused with one problem naming the file, quickly and without a crash.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public partial class HostileContentTests
{
    private const string Scene = "Scenes/Level.scene.json";

    /// <summary>
    /// Returns 0 on success, which the caller asserts. The import is source generated, which is why
    /// the method and its class are partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>
    /// File i refers to file i + 1 and the last one is a plain root: with a count of 200, T0 points
    /// to T1 and T199 to nothing.
    /// </summary>
    private static string Chain(int index, int count) => index + 1 < count
        ? $$"""{ "root": { "children": [ { "template": "res:Chain/T{{index + 1}}" } ] } }"""
        : """{ "root": { } }""";

    /// <summary>
    /// Ten references per file multiply at each level. With 8 levels, L7 is a single node and L6 is
    /// 1 + 10 = 11, counting a reference as the node it brings in, and L0 would reach 11,111,111.
    /// </summary>
    private static string FanOut(int level, int levels) => level + 1 < levels
        ? "{ \"root\": { \"children\": [" + string.Join(", ", Enumerable.Repeat($"{{ \"template\": \"res:Fan/L{level + 1}\" }}", 10)) + "] } }"
        : """{ "root": { } }""";

    /// <summary>Plants one hostile thing into the folder; returns the file the problem must name and a piece of its message.</summary>
    private static (string file, string message) Plant(string kind, ContentFolder folder)
    {
        var root = folder.Root;
        switch (kind)
        {
            case "invalid UTF-8":
            {
                // a lone lead byte where the name's second letter should be
                var before = Encoding.UTF8.GetBytes("{ \"nodes\": [\n { \"name\": \"c");
                // 0xC3 announces a two-byte character, but the "f" after it cannot continue one.
                // The offset counts bytes from the start of the file, so it equals the length of
                // the part before.
                File.WriteAllBytes(Path.Combine(root, Scene), before.Append((byte)0xC3).Concat(Encoding.UTF8.GetBytes("fe\" } ] }")).ToArray());
                return (Scene, $"not valid UTF-8: the byte at offset {before.Length} (0xC3)");
            }
            case "invalid UTF-8 in a comment":
                // 0xFF occurs nowhere in valid UTF-8. It is put in front of the comment, hence
                // offset 0, and must be refused although a parser would skip comment text.
                File.WriteAllBytes(Path.Combine(root, Scene), Encoding.ASCII.GetBytes("// \n{ \"nodes\": [] }").Prepend((byte)0xFF).ToArray());
                return (Scene, "the byte at offset 0 (0xFF)");
            case "a chain of 200 templates":
                for (int i = 0; i < 200; i++) folder.With($"Resources/Chain/T{i}.json", Chain(i, 200));
                // Counted from T0, the file named below is the 32nd of the chain, far from its
                // end.
                folder.With(Scene, """{ "nodes": [ { "template": "res:Chain/T0" } ] }""");
                return ("Resources/Chain/T31.json", $"nests at most {ContentLoader.MaxResourceDepth} deep");
            case "a fan-out to ten million nodes":
                for (int i = 0; i < 8; i++) folder.With($"Resources/Fan/L{i}.json", FanOut(i, 8));
                // L4 comes to 1,111 nodes and L3 to 11,111, so L3 is the first level, going up
                // from the leaves, that passes the limit.
                return ("Resources/Fan/L3.json", $"past {ContentLoader.MaxNodesPerFile} nodes");
            case "a file over the size limit":
                // SetLength gives the file its size without writing any content. One byte over the
                // limit tests the exact boundary, and the file is closed before the validator
                // looks at it.
                using (var f = File.Create(Path.Combine(root, "Resources/Huge.json"))) f.SetLength(ContentLoader.MaxFileBytes + 1);
                return ("Resources/Huge.json", "at most 16 MB");
            case "a pipe named like content":
                // 0x1B6 is octal 666, read and write for everyone before the umask. Nobody ever
                // writes to this pipe, so opening it to read would block; the file type has to be
                // checked first.
                Assert.Equal(0, MakeFifo(Path.Combine(root, "Resources/Pipe.json"), 0x1B6));
                return ("Resources/Pipe.json", "not a regular file");
            case "a link to the file system root":
                // Following this link would walk the whole disk.
                Directory.CreateSymbolicLink(Path.Combine(root, "Resources/Everything"), "/");
                return ("Resources/Everything", "leads out of the content folder");
            case "a link loop":
                // The link points back to a folder above itself, so following it would give
                // Settings/Again/Settings/Again without end. Its parent folder must exist already,
                // which the theory's Good.json sees to.
                Directory.CreateSymbolicLink(Path.Combine(root, "Resources/Settings/Again"), Path.Combine(root, "Resources"));
                return ("Resources/Settings/Again", "read already");
            case "an ignored pair naming an unknown layer":
                // Units is in the list and Ghosts is not, so only the B side of the pair is at
                // fault.
                folder.With("Resources/Settings/PhysicsSettings.json", """{ "type": "PhysicsSettings", "Layers": ["Default", "Units"], "IgnoreCollisions": [ { "A": "Units", "B": "Ghosts" } ] }""");
                return ("Resources/Settings/PhysicsSettings.json", "no layer named \"Ghosts\"");
            case "a scale of 1e30":
                // 1e30 still fits in a float as a finite number, so testing for infinity or NaN
                // would not catch it.
                folder.With(Scene, """{ "nodes": [ { "scale": [1, 1e30, 1] } ] }""");
                return (Scene, "out of range");
            default:
                // A misspelt kind fails here instead of testing an unharmed folder.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [Theory]
    [InlineData("invalid UTF-8")]
    [InlineData("invalid UTF-8 in a comment")]
    [InlineData("a chain of 200 templates")]
    [InlineData("a fan-out to ten million nodes")]
    [InlineData("a file over the size limit")]
    [InlineData("a pipe named like content")]
    [InlineData("a link to the file system root")]
    [InlineData("a link loop")]
    [InlineData("an ignored pair naming an unknown layer")]
    [InlineData("a scale of 1e30")]
    public void Each_hostile_folder_is_one_problem_naming_the_file(string kind)
    {
        // Everything written here is valid, so what the validator finds comes from the planted
        // case. Some cases overwrite the scene, so Plant has to run afterwards.
        using var folder = new ContentFolder().WithLayers("Units").With(Scene, """{ "nodes": [] }""").With("Resources/Settings/Good.json", """{ "type": "Tuning" }""");
        var (file, message) = Plant(kind, folder);

        var problems = ContentValidator.Validate(folder.Root, ContentFolder.Types);

        // a long chain nests too deep again from every 32nd file on: each says so, the first cause first
        var problem = kind.StartsWith("a chain", StringComparison.Ordinal) ? problems[0] : Assert.Single(problems);
        Assert.True(problem.File == file && problem.Message.Contains(message), $"{kind}: expected {file}: \"{message}\", got {string.Join(" | ", problems)}");
        // For the chain this also covers the later problems, which must have the same cause as the
        // first.
        Assert.All(problems, p => Assert.Contains(message, p.Message));
    }

    [Fact]
    public void The_game_loader_refuses_the_same_files_when_they_are_loaded_directly()
    {
        using var folder = new ContentFolder().WithLayers("Units").With(Scene, """{ "nodes": [] }""");
        Plant("invalid UTF-8", folder);
        Plant("a pipe named like content", folder);
        // Making the loader must succeed despite the bad files, since the errors are expected only
        // when a scene or resource is asked for.
        var loader = folder.Loader();

        Assert.Contains("not valid UTF-8", Assert.Throws<ContentException>(() => loader.FindScene("Level")).Message);
        Assert.Contains("not a regular file", Assert.Throws<ContentException>(() => loader.Load("Pipe")).Message);
    }

    [Fact]
    public void A_folder_that_cannot_be_read_is_a_problem_and_the_rest_is_still_checked()
    {
        using var folder = new ContentFolder().WithLayers("Units").With(Scene, """{ "nodes": [] }""")
            .With("Resources/Locked/Secret.json", """{ "type": "Tuning" }""").With("Resources/Open/Bad.json", """{ "type": "Tuning", "Shots": 500 }""");
        var locked = Path.Combine(folder.Root, "Resources/Locked");
        // Without any rights the folder can be seen from its parent but not listed.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            var problems = ContentValidator.Validate(folder.Root, ContentFolder.Types);

            Assert.Contains(problems, p => p.File == "Resources/Open/Bad.json");
            // the super-user reads any folder; anyone else is told which one could not be read
            if (Environment.UserName != "root") Assert.Contains(problems, p => p.File == "Resources/Locked" && p.Message.Contains("cannot be read"));
            // Two problems for an ordinary user, the locked folder and Bad.json. The super-user
            // gets one, because Secret.json is valid once it can be read.
            Assert.InRange(problems.Count, 1, 2);
        }
        finally
        {
            // The owner's rights must be back before the content folder is disposed, even after a
            // failed assertion, because a locked directory cannot be listed or emptied.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_cause_is_listed_before_what_follows_from_it_whatever_the_file_names()
    {
        // a duplicate layer name stops the naming there, so a template that uses the next layer fails after it
        using var folder = new ContentFolder()
            .With("Resources/Settings/PhysicsSettings.json", """{ "type": "PhysicsSettings", "Layers": ["Default", "Default", "Units"] }""")
            .With("Resources/Aardvark.json", """{ "root": { "layer": "Units" } }""")
            .With(Scene, """{ "nodes": [ { "template": "res:Aardvark" } ] }""");

        var problems = ContentValidator.Validate(folder.Root, ContentFolder.Types);

        // By name Aardvark.json would come before the Settings folder, so this first place cannot
        // come from sorting by path.
        Assert.Equal("Resources/Settings/PhysicsSettings.json", problems[0].File);
        Assert.Contains("both named \"Default\"", problems[0].Message);
        // Only the presence of this problem is pinned, so the scene that uses the template may add
        // one of its own.
        Assert.Contains(problems.Skip(1), p => p.File == "Resources/Aardvark.json" && p.Message.Contains("no layer named \"Units\""));
    }
}
