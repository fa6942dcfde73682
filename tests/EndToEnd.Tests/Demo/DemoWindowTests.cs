/*
 * Starts the built application as a separate process, lets it play a JSON input script and judges
 * the run afterwards from what it left behind. Run collects the printed output and, once the
 * backend's TCP address appears in it, has RoomWatcher join the game's room, which the script
 * waits for. The evidence is the exit code, the log lines, the screenshots and the events in the
 * backend's SQLite file. Locate reads from the output where the game drew an element, and the
 * pixel helpers check the screenshot at that place.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Graphics;
using Microsoft.Data.Sqlite;
using TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo game in the window, driven by scripted pointer input from the title to the result: login and payment in
/// the stand-in's dialogs, the room with a second member, a battle to its end; checked on screenshots and on the
/// embedded backend's stores.
/// </summary>
public sealed class DemoWindowTests : IDisposable
{
    /// <summary>
    /// Each locate stands just before the screenshot it serves, so the printed rectangle fits the
    /// picture. The wait for "房间内 2 人" (two people in the room) passes only once the watcher has
    /// joined. The resize comes after the title, battle and result shots, because Difference
    /// compares only frames of equal size. Paths and file names here are repeated in the assertions
    /// and must change together.
    /// </summary>
    private const string Script = """
        [
          {"waitFor": "Title/btnLogin", "timeout": 90},
          {"wait": 0.5},
          {"locate": "Title/btnLogin"},
          {"locate": "Title/title"},
          {"screenshot": "title.png"},
          {"click": "Title/btnLogin"},
          {"click": "PublisherLogin/card/btnConfirm"},
          {"waitFor": "Title/accountPanel/accountText", "text": "Desktop Player"},
          {"click": "Title/btnStart"},
          {"waitFor": "Lobby/roomPanel/status", "text": "房间内 2 人"},
          {"click": "Lobby/shopPanel/btnPay"},
          {"click": "PublisherPayment/card/btnConfirm"},
          {"waitFor": "Lobby/shopPanel/shopStatus", "text": "购买成功"},
          {"click": "Lobby/btnBattle"},
          {"click": "Battle/skills/skill1/btn"},
          {"click": "Battle/btnAuto"},
          {"wait": 2.5},
          {"locate": "Battle/field"},
          {"locate": "Battle/skills"},
          {"screenshot": "battle.png"},
          {"waitFor": "Result/card/btnLobby", "timeout": 120},
          {"wait": 0.5},
          {"locate": "Result/card/resultTitle"},
          {"locate": "Result/card/btnAgain"},
          {"screenshot": "result.png"},
          {"click": "Result/card/btnLobby"},
          {"waitFor": "Lobby/btnBattle"},
          {"resize": [1100, 620]},
          {"wait": 1.5},
          {"locate": "Lobby/roomPanel"},
          {"locate": "Lobby/btnBattle"},
          {"screenshot": "lobby-landscape.png"},
          {"click": "Lobby/btnBattle"},
          {"wait": 2.5},
          {"locate": "Battle/skills"},
          {"screenshot": "battle-landscape.png"},
          {"quit": 0}
        ]
        """;

    /// <summary>
    /// Name under which the watcher joins. It is sent behind a single length byte, so it may take
    /// at most 255 UTF-8 bytes; these three characters take 9.
    /// </summary>
    private const string Watcher = "观战者";

    /// <summary>
    /// Holds the script, the screenshots and the application's data folder, so nothing carries over
    /// between tests.
    /// </summary>
    private readonly TempFolder _temp = new("demo-window-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    [DemoWindowFact]
    public void APlayerLogsInJoinsTheRoomPaysFightsAndSeesTheResult()
    {
        var script = Path.Combine(_temp.Path, "script.json");
        File.WriteAllText(script, Script);
        var data = Path.Combine(_temp.Path, "data");

        using var watcher = new RoomWatcher();
        // The 170 seconds given to the application stay below the 200 after which Run kills it.
        var (code, output) = Run(["--input-script", script, "--data-dir", data, "--seconds", "170"], watcher);
        Assert.True(code == 0, $"exit code {code}:\n{output}");

        // Client side: the game's milestones in its log, and no error on the way.
        Assert.Contains("[CodeRoot] read ConfigPackage:Assets/Config/game.json", output);
        Assert.Contains("[Lobby] payment demo.moonlight.pack: Completed", output);
        Assert.Contains("[Battle] ended: winner", output);
        Assert.DoesNotContain("[E] ", output);

        // Backend side: the room service told the other member that the player came in.
        Assert.Contains("Desktop Player", watcher.Joined);
        // A missing report file passes, and so does one holding only white space.
        Assert.False(File.Exists(Path.Combine(data, "backend", "gameapi", "error_reports.jsonl"))
            && File.ReadAllText(Path.Combine(data, "backend", "gameapi", "error_reports.jsonl")).Trim().Length > 0, "the client sent error reports");
        var events = StoredEvents(Path.Combine(data, "backend", "tracking", "events.db"));
        foreach (var name in new[] { "eGamePlayMainRun", "eClickLogin", "eLoginSDKAccount", "ROLE_LOGIN", "eEnterServer", "eEnterScene" })
            Assert.True(events.Any(e => e.Name == name), $"event {name} not stored; stored: {string.Join(", ", events.Select(e => e.Name))}");
        Assert.Contains(events, e => e.Name == "checkpoint" && e.Properties.Contains("3000", StringComparison.Ordinal)); // LoginFinish
        Assert.Contains(events, e => e.Name == "checkpoint" && e.Properties.Contains("3200", StringComparison.Ordinal)); // EnterGameFinish

        // Screens: three different frames, each with its own elements where the game says they are.
        var title = Shot("title.png");
        var battle = Shot("battle.png");
        var result = Shot("result.png");
        // All three pairs are compared, since title and result could still be alike when both
        // differ from the battle.
        var (tb, br, tr) = (Difference(title, battle), Difference(battle, result), Difference(title, result));
        Assert.True(tb > 0.1 && br > 0.1 && tr > 0.1, $"the title, battle and result frames look alike: {tb:0.000} {br:0.000} {tr:0.000}");

        var login = Locate(output, "Title/btnLogin");
        // Reads one pixel, halfway across and a third of the way down: a 300x90 button at (100,
        // 200) is sampled at (250, 230).
        Assert.True(IsGold(title.GetPixel(login.X + login.W / 2, login.Y + login.H / 3)), "no gold login button where it should be");
        Assert.True(Share(title, Locate(output, "Title/title"), IsGold) > 0.05, "no gold title text");

        // The battle field shows both sides' health bars; the skill bar shows the three portraits.
        var field = Locate(output, "Battle/field");
        Assert.True(Share(battle, field, c => Near(c, 0x7e, 0xe0, 0x81)) > 0.0005, "no ally health bars on the field");
        Assert.True(Share(battle, field, c => Near(c, 0xe0, 0x55, 0x61)) > 0.0005, "no enemy health bars or rings on the field");
        // Colours sorts pixels into 4096 possible values, so more than 40 in the box means a
        // picture rather than flat panels.
        Assert.True(Colours(battle, Locate(output, "Battle/skills")) > 40, "the skill bar shows no portraits");

        var outcome = Locate(output, "Result/card/resultTitle");
        // The script does not fix who wins, so the title may be gold or red.
        Assert.True(Share(result, outcome, c => IsGold(c) || Near(c, 0xe0, 0x55, 0x61)) > 0.03, "no outcome title on the result card");
        var again = Locate(output, "Result/card/btnAgain");
        Assert.True(IsGold(result.GetPixel(again.X + again.W / 2, again.Y + again.H / 4)), "no gold button on the result card");

        // Landscape: the lobby's column stays in the middle, the battle's units spread over the wider field and its
        // skill bar is centred under it.
        var lobby = Shot("lobby-landscape.png");
        Assert.True(lobby.Width > lobby.Height, $"the landscape shot is {lobby.Width}x{lobby.Height}");
        var room = Locate(output, "Lobby/roomPanel");
        // The panel's middle may be off by a twentieth of the width: in a frame 1100 wide, between
        // 495 and 605.
        Assert.InRange(room.X + room.W / 2, lobby.Width / 2 - lobby.Width / 20, lobby.Width / 2 + lobby.Width / 20);
        var start = Locate(output, "Lobby/btnBattle");
        Assert.True(IsGold(lobby.GetPixel(start.X + start.W / 2, start.Y + start.H / 3)), "no gold battle button where the landscape lobby says");
        var wide = Shot("battle-landscape.png");
        // The script locates this path in portrait and again in landscape; only the last rectangle
        // fits this screenshot.
        var skills = Locate(output, "Battle/skills", last: true);
        Assert.True(skills.Y > wide.Height / 2, "the skill bar is not at the bottom");
        Assert.InRange(skills.X + skills.W / 2, wide.Width / 2 - wide.Width / 20, wide.Width / 2 + wide.Width / 20);
        // In a frame of 1100x620 this box starts at x 733 and is 366 wide, so the 0.0002 below
        // asks for at least 46 matching pixels.
        var rightThird = (wide.Width * 2 / 3, 0, wide.Width / 3, wide.Height);
        Assert.True(Share(wide, rightThird, c => Near(c, 0xe0, 0x55, 0x61)) > 0.0002, "no enemy on the right third of the landscape field");
    }

    /// <summary>
    /// Looks in the folder that holds the script and fails by name when a screenshot is missing,
    /// before any pixel is read.
    /// </summary>
    private Texture2D Shot(string name)
    {
        var file = Path.Combine(_temp.Path, name);
        Assert.True(File.Exists(file), name + " was not written");
        return Texture2D.FromPng(File.ReadAllBytes(file));
    }

    [DemoWindowFact]
    public void TheFirstScreenGuidesScriptPlaysThroughAndItsEventIsStoredWithItsProperties()
    {
        // The script exactly as docs/first-screen.md prints it, so the guide's walk-through cannot rot.
        var guide = File.ReadAllText(Repo.PathOf("docs", "first-screen.md"));
        // Singleline lets the dot cross line ends, and the lazy matches stop at the first json
        // block after the heading. Renaming or renumbering that heading in the guide fails the
        // test.
        var block = Regex.Match(guide, "## 6\\. Trying it.*?```json\\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, "the guide shows no input script");
        var script = Path.Combine(_temp.Path, "guide.json");
        File.WriteAllText(script, block.Groups[1].Value);
        var data = Path.Combine(_temp.Path, "data");

        using var watcher = new RoomWatcher();
        var (code, output) = Run(["--input-script", script, "--data-dir", data, "--seconds", "120"], watcher);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // Exactly one such event is required, so a claim stored twice fails as well as a missing
        // one.
        var claimed = Assert.Single(StoredEvents(Path.Combine(data, "backend", "tracking", "events.db")), e => e.Name == "quest_claimed");
        var properties = JsonNode.Parse(claimed.Properties)!;
        Assert.Equal((1, 100), ((int)properties["quest"]!, (int)properties["gold"]!));
    }

    /// <summary>Where the script located <paramref name="path"/>: the first time, or the last (a path located in portrait and then in landscape).</summary>
    private static (int X, int Y, int W, int H) Locate(string output, string path, bool last = false)
    {
        // The space after the path keeps a longer path with the same beginning from matching.
        var lines = output.Split('\n').Where(l => l.StartsWith("[input] locate " + path + " ", StringComparison.Ordinal));
        var line = (last ? lines.LastOrDefault() : lines.FirstOrDefault())
            ?? throw new Xunit.Sdk.XunitException("no location of " + path);
        // Takes the last four words as numbers: a line ending in "40 60 300 80" gives x 40, y 60,
        // width 300, height 80. Trim also removes the carriage return a Windows line end leaves.
        var n = line.Trim().Split(' ')[^4..].Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Bright red, fair green and little blue. The last condition matters for blue from 111 to 129:
    /// (200, 140, 125) meets the first three but fails it, as 200 is not above 205.
    /// </summary>
    private static bool IsGold(Color32 c) => c.R > 190 && c.G > 130 && c.B < 130 && c.R > c.B + 80;

    /// <summary>
    /// Each channel may differ by up to 29, which absorbs shading and blended edges; a difference
    /// of 30 no longer matches.
    /// </summary>
    private static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30;

    /// <summary>
    /// Clips the box to the frame and counts only the pixels inside it, so a partly hidden element
    /// is judged by its visible part. A box wholly outside gives 0, which fails the callers'
    /// minimums.
    /// </summary>
    private static double Share(Texture2D t, (int X, int Y, int W, int H) box, Func<Color32, bool> match)
    {
        int hit = 0, all = 0;
        for (var y = Math.Max(0, box.Y); y < Math.Min(t.Height, box.Y + box.H); y++)
            for (var x = Math.Max(0, box.X); x < Math.Min(t.Width, box.X + box.W); x++, all++)
                if (match(t.GetPixel(x, y))) hit++;
        return all == 0 ? 0 : hit / (double)all;
    }

    /// <summary>Distinct colours (to 4 bits a channel) in a box: flat UI has few, pictures have many.</summary>
    private static int Colours(Texture2D t, (int X, int Y, int W, int H) box)
    {
        var seen = new HashSet<int>();
        for (var y = Math.Max(0, box.Y); y < Math.Min(t.Height, box.Y + box.H); y++)
            for (var x = Math.Max(0, box.X); x < Math.Min(t.Width, box.X + box.W); x++)
            {
                var c = t.GetPixel(x, y);
                // Keeps the upper four bits of each channel and packs them into one number: (0x7e,
                // 0xe0, 0x81) becomes 0x7e8. Slight shading therefore does not count as a new
                // colour.
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
            }
        return seen.Count;
    }

    /// <summary>Share of pixels whose colour differs clearly between two frames of the same size.</summary>
    private static double Difference(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        // Every second row and column is sampled, about a quarter of the pixels.
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // The channel differences are summed: 20 in each makes 60 and does not count, 61
                // does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) differ++;
            }
        // Rounds up because sampling starts at 0: a height of 5 visits rows 0, 2 and 4, and (5 +
        // 1) / 2 is 3.
        return differ / (double)((a.Height + 1) / 2 * ((a.Width + 1) / 2));
    }

    private static List<(string Name, string Properties)> StoredEvents(string file)
    {
        Assert.True(File.Exists(file), "no event store at " + file);
        var events = new List<(string, string)>();
        // Read-only mode keeps SQLite from creating or changing the store, and without pooling the
        // file is closed on return, so the temporary folder can be deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT event_name, properties FROM events ORDER BY id";
        using var reader = query.ExecuteReader();
        while (reader.Read()) events.Add((reader.GetString(0), reader.GetString(1)));
        return events;
    }

    /// <summary>Runs the application in the display; the watcher joins the room as soon as the backend prints its address.</summary>
    private static (int Code, string Output) Run(string[] args, RoomWatcher watcher)
    {
        var psi = DisplayRunner.StartInfo(args);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // Output and error lines arrive on different threads, so each append takes the lock on the
        // builder. A null line marks the end of the stream.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            const string tcp = "backend tcp: ";
            // Joining from the output handler lets the watcher enter while the game is still
            // running, as the script needs.
            if (e.Data.StartsWith(tcp, StringComparison.Ordinal)) watcher.Join(e.Data[tcp.Length..].Trim());
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        // Both streams have to be drained; a full pipe would block the application and the run
        // would end in the timeout.
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(200)))
        {
            // The started process may be only the xvfb-run wrapper, so its children are killed
            // with it, or the game would live on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the application did not end within 200 s:\n" + output);
        }
        // The wait with a time limit can return while output lines are still being delivered; this
        // one also waits for the handlers to finish, so the text is complete.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>A second member of the game's room, on the backend's TCP room service: records who joins after it.</summary>
    private sealed class RoomWatcher : IDisposable
    {
        /// <summary>
        /// Filled by the reader thread and read by the test, hence the lock around each access and
        /// the copy that Joined returns.
        /// </summary>
        private readonly List<string> _joined = new();
        private TcpClient? _tcp;
        private Thread? _reader;

        public List<string> Joined
        {
            get { lock (_joined) return _joined.ToList(); }
        }

        public void Join(string address)
        {
            // The last colon separates the port, so a host that itself contains colons is still
            // split correctly.
            var colon = address.LastIndexOf(':');
            _tcp = new TcpClient();
            _tcp.Connect(address[..colon], int.Parse(address[(colon + 1)..], CultureInfo.InvariantCulture));
            var stream = _tcp.GetStream();
            // Gives a string as one length byte followed by its UTF-8 bytes; the cast would cut
            // off a length above 255.
            byte[] Text(string s)
            {
                var b = Encoding.UTF8.GetBytes(s);
                return [(byte)b.Length, .. b];
            }
            byte[] body = [0x10, .. Text("星夜一号"), .. Text(Watcher)];
            // The frame starts with the body's length in two bytes, high byte first, not counting
            // themselves. Here the body is 1 + 13 + 10 = 24 bytes, so the header is 0 and 24.
            stream.Write([(byte)(body.Length >> 8), (byte)body.Length, .. body]);
            // A background thread, so a read still waiting for data cannot keep the test process
            // alive.
            _reader = new Thread(() => Read(stream)) { IsBackground = true };
            _reader.Start();
        }

        private void Read(NetworkStream stream)
        {
            var head = new byte[2];
            try
            {
                while (true)
                {
                    // TCP may deliver a message in pieces, so exactly two bytes are awaited. A
                    // closed connection throws here, which ends the loop.
                    stream.ReadExactly(head);
                    // High byte first: 1 and 44 mean 300 bytes.
                    var payload = new byte[head[0] << 8 | head[1]];
                    stream.ReadExactly(payload);
                    // Only messages starting with 0x91 are recorded: byte 1 is the name's length
                    // and the name begins at byte 2. Others are read to their end too, so the next
                    // header is found in the right place.
                    if (payload.Length > 1 && payload[0] == 0x91)
                        lock (_joined) _joined.Add(Encoding.UTF8.GetString(payload, 2, payload[1]));
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
            {
                // the backend went away with the application
            }
        }

        /// <summary>
        /// Closing the socket makes the blocked read throw, which ends the reader thread. If Join
        /// never ran there is nothing to close.
        /// </summary>
        public void Dispose() => _tcp?.Dispose();
    }
}
