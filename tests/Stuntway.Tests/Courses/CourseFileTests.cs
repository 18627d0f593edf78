/*
 * Feeds damaged, oversized and altered course files to the library and the command line, and
 * checks that each is refused with a short reason while the files around it stay as they were.
 * Most bad files are the good sample's JSON with one piece of text replaced, so one rule is broken
 * at a time. The Hostile rows drive the library test, which writes each beside a good course in a
 * fresh temporary folder. Import and the launcher get tests of their own, and each test deletes
 * what it wrote.
 */
using System.Text;
using Stuntway.Game.Courses;
using Stuntway.Game;

namespace Stuntway.Tests.Courses;

public class CourseFileTests
{
    /// <summary>
    /// Never proven, so its JSON holds "proven": false, which several rows below use as the place
    /// to insert or change a field.
    /// </summary>
    static readonly CourseFile Good = new(CourseDocumentTests.Twelve());

    /// <summary>The good file's text with <paramref name="from"/> replaced (the hash kept, so only the change is judged).</summary>
    static string Edit(string from, string to) => Good.ToJson().Replace(from, to);

    /// <summary>
    /// A bare file around the given pieces. Its hash of "00" matches no course, yet the rows using
    /// it expect messages about the pieces, so those checks must come before the hash is compared.
    /// </summary>
    static string Pieces(string pieces) => $$"""{"format":"stuntway-course","version":1,"name":"x","theme":"Coast","sky":1,"pieces":[{{pieces}}],"hash":"00"}""";

    /// <summary>
    /// Each row is a label, the file's bytes in base64 and a fragment of the expected refusal.
    /// Base64 lets bytes that are not valid text travel as a string argument.
    /// </summary>
    public static TheoryData<string, string, string> Hostile()
    {
        // A fixed seed gives the same noise each time, so the row's data does not change between
        // discovery and run.
        var rng = new Random(7);
        var noise = new byte[4096];
        rng.NextBytes(noise);
        string Bytes(byte[] b) => Convert.ToBase64String(b);
        // An Edit whose search text is missing returns the good file unchanged, and its row then
        // fails because the file loads. A change to ToJson's spacing or to Twelve's sizes
        // therefore means updating these rows. The control character row holds a JSON escape, so
        // the name has to be judged after decoding.
        return new()
        {
            { "random bytes", Bytes(noise), "not a course file" },
            { "empty", Bytes([]), "not a course file" },
            { "a JSON list", Bytes("[1,2,3]"u8.ToArray()), "holds no course" },
            { "another kind of file", Bytes("{\"mode\":1,\"levels\":[]}"u8.ToArray()), "some other kind of file" },
            { "deep nesting", Bytes(Encoding.UTF8.GetBytes(new string('[', 100000) + new string(']', 100000))), "not a course file" },
            { "deep nesting inside", Bytes(Encoding.UTF8.GetBytes(Edit("\"sky\": 1", "\"sky\": " + new string('[', 50) + new string(']', 50)))), "not a course file" },
            { "a huge piece count", Bytes(Encoding.UTF8.GetBytes(Pieces(string.Join(",", Enumerable.Repeat("{\"kind\":\"straight\"}", 100000))))), "at most 400" },
            { "NaN", Bytes(Encoding.UTF8.GetBytes(Edit("\"gap\": 10", "\"gap\": NaN"))), "not a course file" },
            { "NaN as text", Bytes(Encoding.UTF8.GetBytes(Edit("\"gap\": 10", "\"gap\": \"NaN\""))), "gap must be a number" },
            { "a number past double", Bytes(Encoding.UTF8.GetBytes(Edit("\"gap\": 10", "\"gap\": 1e999"))), "gap must be a number" },
            { "a piece 10 km long", Bytes(Encoding.UTF8.GetBytes(Edit("\"length\": 60", "\"length\": 10000"))), "length 10000m is outside 10 to 400m" },
            { "a negative loop", Bytes(Encoding.UTF8.GetBytes(Pieces("{\"kind\":\"loop\",\"height\":-14}"))), "outside 8 to 24m" },
            { "an unknown piece type", Bytes(Encoding.UTF8.GetBytes(Edit("\"kind\": \"loop\"", "\"kind\": \"teleporter\""))), "\"teleporter\" is not a piece the game has" },
            { "an unknown size", Bytes(Encoding.UTF8.GetBytes(Edit("\"gap\": 10", "\"gap\": 10, \"warp\": 1"))), "has no size \"warp\"" },
            { "a huge string", Bytes(Encoding.UTF8.GetBytes(Edit("\"Twelve Pieces\"", "\"" + new string('A', 5_000_000) + "\""))), "at most 40" },
            { "a number for a piece", Bytes(Encoding.UTF8.GetBytes(Pieces("42"))), "piece 1 is not a piece" },
            { "control characters", Bytes(Encoding.UTF8.GetBytes(Edit("\"Twelve Pieces\"", "\"a\\u0000b\""))), "control characters" },
            { "an unknown theme", Bytes(Encoding.UTF8.GetBytes(Edit("\"Coast\"", "\"Moon\""))), "\"Moon\" is not one the game has" },
            { "a theme by number", Bytes(Encoding.UTF8.GetBytes(Edit("\"Coast\"", "\"3\""))), "is not one the game has" },
            { "a newer format", Bytes(Encoding.UTF8.GetBytes(Edit("\"version\": 1", "\"version\": 9"))), "saved by a newer game" },
            { "a proven claim with no par", Bytes(Encoding.UTF8.GetBytes(Edit("\"proven\": false", "\"proven\": true"))), "no par time" },
            { "a damaged ghost", Bytes(Encoding.UTF8.GetBytes(Edit("\"proven\": false", "\"proven\": false, \"parGhost\": \"%%%\""))), "not base64" },
            { "an unknown field", Bytes(Encoding.UTF8.GetBytes(Edit("\"proven\": false", "\"proven\": false, \"run\": \"rm -rf /\""))), "which no course file has" },
            { "a wrong hash", Bytes(Encoding.UTF8.GetBytes(Edit(Good.Hash, new string('0', 64)))), "damaged or was altered" },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_a_message_and_nothing_else_is_touched(string what, string base64, string message)
    {
        var dataDir = Directory.CreateTempSubdirectory("stuntway-courses-");
        try
        {
            var dir = Directory.CreateDirectory(CourseLibrary.Dir(dataDir.FullName));
            var good = Path.Combine(dir.FullName, "mine" + CourseFile.Extension);
            File.WriteAllText(good, Good.ToJson());
            var bytes = Convert.FromBase64String(base64);
            var dropped = Path.Combine(dir.FullName, "dropped" + CourseFile.Extension);
            File.WriteAllBytes(dropped, bytes);

            var list = CourseLibrary.List(dataDir.FullName);
            // The refused file must appear exactly once, as an entry with a reason and no course,
            // rather than be dropped from the list or make List throw.
            var entry = Assert.Single(list, e => e.Path == dropped);
            Assert.Null(entry.File);
            Assert.Contains(message, entry.Refused);
            // Keeps a refusal from echoing its input at length; one row carries a name of
            // 5,000,000 letters.
            Assert.True(entry.Refused!.Length < 300, $"{what}: the message is {entry.Refused.Length} letters");
            // The good course is still listed, the refused file left as it was, and nothing else appeared.
            Assert.Equal(Good.Hash, Assert.Single(list, e => e.Path == good).File!.Hash);
            Assert.Equal(bytes, File.ReadAllBytes(dropped));
            // The recursive listing holds the courses folder and its two files, three entries;
            // less the folder, that leaves 2. A stray temporary or renamed file would raise the
            // count.
            Assert.Equal(2, Directory.GetFileSystemEntries(dataDir.FullName, "*", SearchOption.AllDirectories).Length - 1);
            // List reports a bad file as an entry, but Import throws. It comes last so that the
            // checks above see the effect of List alone.
            Assert.Throws<CourseFileException>(() => CourseLibrary.Import(dataDir.FullName, dropped));
        }
        finally { dataDir.Delete(recursive: true); }
    }

    [Fact]
    public void An_imported_course_is_kept_in_the_folder_under_its_key_not_its_name()
    {
        var dataDir = Directory.CreateTempSubdirectory("stuntway-courses-");
        // This file sits directly in the shared temp folder, so the GUID keeps runs from
        // colliding.
        var elsewhere = Path.Combine(Path.GetTempPath(), $"shared-{Guid.NewGuid():N}{CourseFile.Extension}");
        try
        {
            // Joined to the courses folder as a file name, this would point two levels above it.
            // The name is legal as a caption and must survive as one, so the file name has to come
            // from the key.
            var named = new CourseFile(Good.Document.Renamed("../../escape"));
            File.WriteAllText(elsewhere, named.ToJson());
            var before = File.ReadAllBytes(elsewhere);
            var file = CourseLibrary.Import(dataDir.FullName, elsewhere);
            // Import copies: the player's own file is still there, byte for byte.
            Assert.Equal(before, File.ReadAllBytes(elsewhere));
            var kept = Assert.Single(Directory.GetFiles(CourseLibrary.Dir(dataDir.FullName)));
            Assert.Equal(file.Key + CourseFile.Extension, Path.GetFileName(kept));
            Assert.Equal("../../escape", Assert.Single(CourseLibrary.List(dataDir.FullName)).File!.Document.Name);
        }
        finally
        {
            dataDir.Delete(recursive: true);
            File.Delete(elsewhere);
        }
    }

    [Theory]
    [InlineData("--headless", "--autopilot")]
    [InlineData("--headless", "--prove")]
    public void The_command_line_refuses_a_hostile_course_before_it_touches_anything(string a, string b)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-courses-");
        try
        {
            var path = Path.Combine(dir.FullName, "hostile" + CourseFile.Extension);
            // The straight of length 60 is Twelve's fourth piece, after the start, a straight and
            // the diamonds, hence "piece 4" in the expected error.
            File.WriteAllText(path, Edit("\"length\": 60", "\"length\": 10000"));
            var before = File.ReadAllBytes(path);
            // Deliberately not created. Its absence after the run shows that the course is judged
            // before the data folder is set up.
            var dataDir = Path.Combine(dir.FullName, "data");
            var err = new StringWriter();
            // Runs the launcher inside the test process, with writers in place of the console, so
            // the exit code and error text can be read directly.
            int code = Stuntway.Launcher.Run([a, b, "--course", path, "--data-dir", dataDir], new StringWriter(), err);
            Assert.Equal(1, code);
            Assert.Contains($"--course {path}: refused: piece 4: straight length 10000m is outside 10 to 400m", err.ToString());
            Assert.False(Directory.Exists(dataDir));
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        finally { dir.Delete(recursive: true); }
    }
}
