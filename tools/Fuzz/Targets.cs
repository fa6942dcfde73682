/*
 * Builds one FuzzTarget per parser: All calls the factory methods below, and each pairs seed
 * inputs with a delegate that feeds the parser one byte array and names the exception types that
 * count as handled. The delegate answers with a short outcome text and lets exceptions through, to
 * be sorted by FuzzTarget.IsExpected. What is costly or fixed is made once in the factory and
 * captured by the delegate; what an input could disturb is mostly made or reset inside it. Some
 * delegates share a file, a list or process-wide settings between inputs, so inputs have to run
 * one after another.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using AOT.GameLib.Network;
using BattleCore;
using Engine.Assets.Bundles;
using Engine.Assets.Manifest;
using Engine.Content;
using Engine.Hosting;
using Engine.Json;
using GameCommon;
using OrbelSDK;

namespace Fuzz;

/// <summary>Every parser of outside input, each with a few real inputs to grow from.</summary>
public static class Targets
{
    /// <summary>
    /// Encrypts the seeds and the layer 0 bodies of ApiReply and decrypts them again, so both sides
    /// must use this one value or no seed gets as far as the reply parser.
    /// </summary>
    private const string ApiKey = "fuzz-default-key";

    /// <summary>
    /// The folder workDir must exist, because the two configuration targets write their input to a
    /// file in it without creating it. Building the list has side effects too: SdkCallbacks makes a
    /// scene object and Configuration redirects the "Config" resource.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All(string workDir) => new[]
    {
        SdkCallbacks(), PacketResolver(), WebSocketFrames(), MessageCodec(), Manifest(), VersionFile(), BundleTable(), Configuration(workDir),
        ConfigurationCheck(workDir), PublisherScenarioFile(), KeyValueFile(), ApiReply(), TrackingReply(), BattleJson(),
    };

    /// <summary>
    /// Adds no byte order mark, so a seed that should start with one spells it out, as VersionFile
    /// does.
    /// </summary>
    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Bytes that are not valid UTF-8 turn into U+FFFD instead of throwing, so a damaged input
    /// still reaches the text parsers. Two different inputs can therefore give the same text.
    /// </summary>
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>The failures a reply parse documents; the request frameworks turn each into the failure callback.</summary>
    private static readonly Type[] ReplyFailures =
    {
        typeof(JsonException), typeof(KeyNotFoundException), typeof(InvalidOperationException), typeof(InvalidDataException),
        typeof(FormatException), typeof(OverflowException),
    };

    // ---- SDK listener: the first byte picks the entry point, the rest is the message text.
    private sealed class SinkListener : OrbelSDKListener
    {
        /// <summary>
        /// Grows over the whole run and is not reset between inputs; a run compares it with the
        /// value it read beforehand.
        /// </summary>
        public int Hooks;

        /// <summary>
        /// The overrides do nothing but count. That is enough to tell a text that got through its
        /// entry point to a hook from one that was dropped on the way.
        /// </summary>
        public override void OnInitSuccess(InitData initData) => Hooks++;
        public override void OnInitFailed(ErrorInfo error) => Hooks++;
        public override void OnLoginSuccess(UserData userData) => Hooks++;
        public override void OnLoginFailed(ErrorInfo error) => Hooks++;
        public override void OnLoginCanceled() => Hooks++;
        public override void OnLogout() => Hooks++;
        public override void OnSwitchAccountSuccess(UserData userData) => Hooks++;
        public override void OnPaymentCompleted(PaymentInfo? paymentInfo) => Hooks++;
        public override void OnPaymentCanceled() => Hooks++;
        public override void OnPaymentFailed(ErrorInfo error) => Hooks++;
        public override void OnShowExitDialog() => Hooks++;
        public override void OnExitGame() => Hooks++;
    }

    /// <summary>
    /// Finds the entry points by reflection: public instance methods whose name starts with
    /// CallbackOn and that take exactly one string. A method of that shape added to
    /// OrbelSDKListener joins the target without a change here.
    /// </summary>
    private static FuzzTarget SdkCallbacks()
    {
        // The listener is made through AddComponent, as a component of a scene object, and this
        // one instance receives the calls of all inputs.
        var listener = new Engine.Scene.SceneObject("SDKManager").AddComponent<SinkListener>();
        // Reflection promises no order, so the ordinal sort is what ties a first byte to the same
        // method on each run. Adding or renaming an entry point shifts those after it, and a
        // stored input may then reach another method.
        var entries = typeof(OrbelSDKListener).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.StartsWith("CallbackOn", StringComparison.Ordinal) && m.GetParameters() is [{ ParameterType: var t }] && t == typeof(string))
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .Select(m => m.CreateDelegate<Action<string>>(listener))
            .ToArray();
        // The texts are not matched to the entry points by meaning; the loop below deals them out
        // in turn and starts over after the thirteenth.
        var texts = new[]
        {
            """{"openId":"o","userInfo":"{\"nickName\":\"n\"}","token":"t"}""", """{"errorCode":"1001","errorMsg":"bad key"}""",
            """{"orderId":"1","productId":"gem.1","payType":"2","data":{"amount":"30","giftId":9}}""",
            """{"productList":[{"productId":"gem.1","price":"6.00","currency":"CNY"}]}""", """{"boundGoogle":true,"enabledTypeList":[1,7]}""",
            """{"hasSurvey":1,"surveyList":["s1","s2"]}""", """{"latitude":31.2,"longitude":"121.5"}""", """{"videoPath":"/v.mp4","time":"12.8"}""",
            """{"platformType":2,"bindStatus":"true"}""", """{"funcName":"open","params":{"id":1}}""", """{"exist":"yes"}""", "1", "",
        };
        var seeds = new List<byte[]>();
        // Writes the entry's index as the first byte, which the modulo in the run turns back into
        // the same index. Entry 15, if there is one, gets text 15 % 13 = 2, the order with a
        // productId.
        for (var i = 0; i < entries.Length; i++) seeds.Add(new[] { (byte)i }.Concat(U(texts[i % texts.Length])).ToArray());
        return new FuzzTarget("sdk-callbacks", seeds, input =>
        {
            // Without a first byte there is no entry point to pick, and input[0] would throw.
            if (input.Length == 0) return "empty";
            var before = listener.Hooks;
            // The modulo gives each first byte an entry point, so a mutated byte is never out of
            // range: with 20 entries, byte 45 picks entry 5.
            entries[input[0] % entries.Length](Text(input.AsSpan(1).ToArray()));
            return listener.Hooks > before ? "hook" : "no hook";
        },
        // A text the JSON reader rejects ends the entry point with the reader's error; the engine's message
        // delivery logs it, and no hook is called.
        typeof(JsonException));
    }

    // ---- TCP framing: the bytes arrive in chunks whose sizes the input's own bytes decide.
    private static FuzzTarget PacketResolver()
    {
        // The resolver and the 65536-byte work area are made once and reused by each input; only
        // the ring is new per input.
        var resolver = new BytesProtocolResolver();
        var linear = new byte[1 << 16];
        var seeds = new List<byte[]> { new byte[] { 0, 3, 1, 2, 3, 0, 0, 0, 1, 9 }, new byte[] { 0, 5, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' } };
        return new FuzzTarget("packet-resolver", seeds, input =>
        {
            var ring = new CircularBuffer(16);
            var pos = 0;
            while (pos < input.Length)
            {
                // Takes 1 to 97 bytes, but no more than are left. At least one byte is taken, so
                // the loop ends, and the same input is split the same way each time. The first
                // seed goes in as chunks of 1, 4, 1, 1, 1 and 2 bytes.
                var chunk = Math.Min(input.Length - pos, 1 + input[pos] % 97);
                // A refused write ends the run with its own outcome, since the rest of the stream
                // would no longer follow on from what the ring holds.
                if (!ring.Write(input, pos, chunk)) return "ring full";
                pos += chunk;
                // Cutting after each chunk, not once at the end, is what makes the cutter meet
                // packets that have only partly arrived. The first fault ends the run and the
                // remaining bytes are not fed.
                var fault = PacketCutter.Cut(ring, linear, resolver, null, out _);
                if (fault != null) return "fault";
                // The allocation-free framing of the session path reads the same bytes.
                _ = BytesProtocolResolver.TryFrame(new ArraySegment<byte>(input, 0, pos), out _, out _);
            }
            // Bytes still in the ring belong to a packet whose end never came. An empty input
            // skips the loop and counts as "all cut".
            return ring.Size == 0 ? "all cut" : "partial";
        });
    }

    // ---- a server's WebSocket frames: read in chunks whose sizes the input's own bytes decide, the unconsumed tail
    // kept in front as the session keeps it; every item must use what it reports and stay inside its input.
    private static FuzzTarget WebSocketFrames()
    {
        byte[] fragments = [0x02, 0x02, 0, 1, 0x89, 0x01, 7, 0x80, 0x01, 5, 0x82, 0x03, 0, 1, 9, 0x88, 0x02, 0x03, 0xE9];
        byte[] lengths = [0x82, 0x7E, 0x00, 0x80, .. new byte[128], 0x8A, 0x00, 0x82, 0x7F, 0, 0, 0, 0, 0, 1, 0, 0];
        var seeds = new List<byte[]> { fragments, lengths };
        return new FuzzTarget("websocket-frames", seeds, input =>
        {
            // The reader lives as long as one input and is kept across its chunks, so a message
            // can continue from one chunk to the next without anything passing over to another
            // input.
            var reader = new WebSocketFrameReader();
            // The input's length is enough room: the unread tail is moved to the front after each
            // chunk, so filled never exceeds the number of bytes taken so far.
            var buffer = new byte[input.Length];
            int filled = 0, pos = 0;
            while (pos < input.Length)
            {
                // Gives 1 to 61 bytes: a first byte of 0x82 (130) makes a chunk of 1 + 130 % 61 =
                // 9 bytes, a first byte of 0x02 one of 3.
                var chunk = Math.Min(input.Length - pos, 1 + input[pos] % 61);
                input.AsSpan(pos, chunk).CopyTo(buffer.AsSpan(filled));
                filled += chunk;
                pos += chunk;
                var at = 0;
                while (at < filled)
                {
                    // The reader sees only the bytes from at on, so consumed, start and length
                    // count from there and not from the start of the buffer.
                    var kind = reader.Next(buffer.AsSpan(at, filled - at), out var consumed, out var start, out var length);
                    // && binds tighter than ||, so only the last test is waived for More; the
                    // others hold for each kind. With 10 bytes on offer and 6 consumed, a payload
                    // at 2 of length 4 passes and one of length 5 throws. The target lists no
                    // expected failures, so this exception is a finding.
                    if (consumed < 0 || consumed > filled - at || start < 0 || length < 0 || start + length > consumed && kind != WebSocketFrameReader.Kind.More)
                        throw new InvalidOperationException($"{kind}: consumed {consumed}, payload {start}+{length} of {filled - at}");
                    if (kind is WebSocketFrameReader.Kind.Fault) return "fault";
                    if (kind is WebSocketFrameReader.Kind.Close) return "close";
                    // Leaves at where it is, so the bytes of the unfinished item are offered again
                    // together with the next chunk.
                    if (kind is WebSocketFrameReader.Kind.More) break;
                    // An item that used no bytes would make the same call repeat forever; throwing
                    // turns the hang into a finding.
                    if (consumed == 0) throw new InvalidOperationException(kind + " consumed nothing");
                    at += consumed;
                }
                // Moves the unread tail to the front; the span copy allows the overlap. With 9
                // bytes filled and 6 read, 3 move to index 0 and the next chunk lands at index 3.
                buffer.AsSpan(at, filled - at).CopyTo(buffer);
                filled -= at;
            }
            return filled == 0 ? "all read" : "partial";
        });
    }

    // ---- package codec: key, then magic, length, message id and body.
    private static FuzzTarget MessageCodec()
    {
        // Both the start of the seeds and the codec's constructor argument, so the seeds get past
        // the key.
        var key = U("KEY1");
        // Builds a seed package with the ring's own integer writes, so the byte order is the
        // ring's and is not repeated here. The length leaves out the magic number and itself: the
        // 10-byte body {"room":1} gives 10 plus HeaderMsgIDFiledSize.
        static byte[] Package(ushort id, byte[] body)
        {
            // Written as the codec reads it: magic, length of id and body, id, body.
            var ring = new CircularBuffer(12);
            ring.WriteUInt16(SimpleNetPackageManager.MagicNumber);
            ring.WriteUInt32((uint)(body.Length + SimpleNetPackageManager.HeaderMsgIDFiledSize));
            ring.WriteUInt16(id);
            ring.Write(body);
            var bytes = new byte[ring.Size];
            ring.Read(bytes, bytes.Length);
            return bytes;
        }
        var seeds = new List<byte[]>
        {
            key.Concat(Package(1001, U("""{"room":1}"""))).Concat(Package(7, Array.Empty<byte>())).ToArray(),
            key.Concat(Package(65535, new byte[40])).ToArray(),
        };
        // One list serves all inputs, so each run has to clear it first; otherwise packages of an
        // earlier input would decide the outcome.
        var output = new List<SimpleNetPackage>();
        return new FuzzTarget("message-codec", seeds, input =>
        {
            // The seeds carry the key once, at the start of the stream, so each input needs a
            // codec that has not read a key yet, and an empty ring.
            var codec = new SimpleNetPackageManager(key);
            var ring = new CircularBuffer(16);
            string? error = null;
            output.Clear();
            for (var pos = 0; pos < input.Length;)
            {
                var chunk = Math.Min(input.Length - pos, 1 + input[pos] % 61);
                if (!ring.Write(input, pos, chunk)) return "ring full";
                pos += chunk;
                // Complete packages are added to output, and a refusal arrives through the
                // callback, which only records it. The loop goes on, so the codec is also tried
                // with the bytes that follow a refusal.
                codec.Decode(ring, output, 32 * 1024, e => error = e);
            }
            // A refusal outranks packages: an input with one good package and then a bad one
            // counts as "refused".
            return error != null ? "refused" : output.Count > 0 ? "packages" : "none";
        });
    }

    // ---- asset packages
    private static readonly string ManifestSeed = """
        {"format":1,"package":"CodePackage","version":"v2","bundles":[
         {"name":"code","file":"code_0123.bundle","size":1024,"sha256":"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef","crc32":"1a2b3c4d","tags":["preload"],"assets":["Assets/HotUpdateDlls/GamePlay.dll.bytes"]},
         {"name":"ui","file":"ui_4567.bundle","size":0,"sha256":"fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210","crc32":"0","tags":[],"assets":["Assets/UI/a.png","Assets/UI/b.png"]}]}
        """;

    /// <summary>
    /// The expected package name is the one in the seed, so the unchanged seed is not turned away
    /// for its name.
    /// </summary>
    private static FuzzTarget Manifest() => new("manifest", new[] { U(ManifestSeed) },
        input => PackageManifest.Parse(input, "CodePackage", null, "fuzz").Bundles.Count > 0 ? "bundles" : "empty",
        typeof(ManifestException));

    /// <summary>
    /// The reader under test is not public, so it is found by name and bound as a delegate.
    /// Renaming it, moving it or changing its parameters still compiles, but fails here when the
    /// targets are built.
    /// </summary>
    private static FuzzTarget VersionFile()
    {
        var read = typeof(PackageManifest).Assembly.GetType("Engine.Assets.FileSystems.PackageFileSystem", throwOnError: true)!
            .GetMethod("ReadVersionText", BindingFlags.NonPublic | BindingFlags.Static)!
            .CreateDelegate<Func<byte[], string, string, string>>();
        return new FuzzTarget("version-file", new[] { U("v2\n"), U("\uFEFF2026.01.05-1"), U("1.0.2") },
            input => read(input, "CodePackage", "CodePackage.version").Length > 0 ? "version" : "empty", typeof(ManifestException));
    }

    /// <summary>
    /// The seed comes from BundleFormat.Write, so it follows the format by itself when the format
    /// changes.
    /// </summary>
    private static FuzzTarget BundleTable()
    {
        using var seed = new MemoryStream();
        BundleFormat.Write(seed, new[] { ("Assets/UI/a.png", new byte[] { 1, 2, 3 }), ("Assets/Config/game.txt", U("config v1")) });
        return new FuzzTarget("bundle-table", new[] { seed.ToArray() }, input =>
        {
            // As a bundle held in memory is read: short reads at the end of the bytes.
            var table = BundleFormat.ReadTable((off, count) =>
            {
                // Clips the request to the bytes that exist and narrows to int only afterwards: of
                // 100 bytes, a read of 20 at offset 90 gets 10, and one at offset 120 gets none.
                var n = (int)Math.Max(0, Math.Min(count, input.Length - off));
                // The start is clipped as well, because AsSpan throws for a start past the end
                // even when the count is 0.
                return input.AsSpan((int)Math.Min(off, input.Length), n).ToArray();
            }, input.Length);
            return table.ContainsKey("Assets/UI/a.png") ? "entry" : "other";
        }, typeof(InvalidDataException));
    }

    // ---- the shell's files: the configuration as start-up reads it, and the key-value file.
    private static FuzzTarget Configuration(string workDir)
    {
        var file = Path.Combine(workDir, "Config.json");
        var seed = """
            {"IsWebPC":0,"IsAutoUpdate":1,"Spid":"1001","VersionPath":"http://127.0.0.1:5080/api/resource_version?","DefaultAesKey":"k",
             "Resource":"http://127.0.0.1:5080/files/","BuildVersion_CodePackage":"v2","CdnPackageNames":"DefaultPackage|CodePackage",
             "UpdateTipsText_cn":"更新","packages":[{"package_name":"DefaultPackage","package_type":0},{"package_name":"CodePackage","package_type":1}],
             "LogEventUrl":"http://127.0.0.1:5080/logevent/","interval":1.5}
            """;
        // This setting is process-wide and stays after the factory returns. Each run then only
        // rewrites the file behind it.
        BuiltinResources.Overrides["Config"] = file;
        return new FuzzTarget("configuration", new[] { U(seed) }, input =>
        {
            File.WriteAllBytes(file, input);
            // The reset stands between writing the file and Initialize so that the values come
            // from this input and not from the one before.
            ProcessState.ResetAll();
            GameConfig.Initialize();
            var packages = GameConfig.LoadPackageConfig();
            // The values are thrown away; the calls are there to make the getters convert whatever
            // the input holds. In the seed Spid is a text read as an integer, and IsSDK is missing
            // and takes its default.
            _ = GameConfig.GetStringValue("Resource", "") + GameConfig.GetHostServerURL("CodePackage");
            _ = GameConfig.GetFloatValue("interval", 0f) + GameConfig.GetIntValue("Spid", 0);
            _ = GameConfig.GetBoolValue("IsSDK", false);
            return packages.Count > 0 ? "packages" : "no packages";
        },
        // Start-up passes these on: a value of the wrong kind is a configuration error that names its key.
        typeof(FormatException), typeof(OverflowException));
    }

    private const string ConfigurationSeed = """
        {"IsWebPC":0,"IsAutoUpdate":1,"Spid":"1001","VersionPath":"http://127.0.0.1:5080/api/resource_version?","DefaultAesKey":"k",
         "CodeRootPrefab":"CodeRoot","Resource":"http://127.0.0.1:5080/files/","BuildVersion_CodePackage":"v2",
         "packages":[{"package_name":"DefaultPackage","package_type":0},{"package_name":"CodePackage","package_type":1}]}
        """;

    // The check of a --config file before start-up: whatever the bytes, one line or none, never an exception.
    private static FuzzTarget ConfigurationCheck(string workDir)
    {
        // The name differs from the file of the "configuration" target, so the two do not
        // overwrite each other in the shared folder.
        var file = Path.Combine(workDir, "config-check.json");
        return new FuzzTarget("config-check", new[] { U(ConfigurationSeed), U("""{"IsAutoUpdate":"yes"}"""), U("[1]") }, input =>
        {
            File.WriteAllBytes(file, input);
            // The parity of the input's length picks the mode, so both are tried without spending
            // a byte on it: the 3-byte seed [1] runs with false, the 22-byte IsAutoUpdate seed
            // with true.
            var problem = GameClient.Desktop.ConfigFileCheck.Problem(file, embeddedBackend: input.Length % 2 == 0);
            // No expected failures are listed for this target, so this exception, like any that
            // Problem itself throws, is reported as a finding.
            if (problem?.Contains('\n', StringComparison.Ordinal) == true) throw new InvalidOperationException("a problem of more than one line: " + problem);
            // The kind of problem: its first words after "configuration file" and the file name.
            return problem == null ? "usable"
                : string.Join(' ', problem.Replace(file, "", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(2).Take(3));
        });
    }

    // The desktop publisher's scenario (--sdk-scenario FILE, or the "PublisherScenario" setting).
    private static FuzzTarget PublisherScenarioFile()
    {
        // Between them the seeds give a method's answer as an object with an outcome, as an object
        // with data and as a single word such as "cancel", so mutation starts from each form.
        var seeds = new[]
        {
            """{"delaySeconds":0.2,"account":{"openId":"p1","nickName":"Ann"},"methods":{"login":{"outcome":"failure","errorCode":1001,"errorText":"bad"},"pay":"cancel","isSwitchAccountSupported":{"data":"0"}}}""",
            """{"methods":{"getDeepLinkParams":{"data":{"funcName":"open"}},"exit":"noanswer"}}""",
        };
        return new FuzzTarget("sdk-scenario", seeds.Select(U).ToArray(), input =>
        {
            var scenario = Engine.Phone.Publisher.PublisherScenario.Parse(Text(input));
            return scenario.Methods.Count > 0 ? "methods" : "default";
        },
        // A scenario that cannot be read is refused in one line naming the bad part.
        typeof(FormatException));
    }

    private static FuzzTarget KeyValueFile()
    {
        string text = "";
        return new FuzzTarget("key-value-file", new[] { U("""{"lang":"cn","n":"12","name":"\u73a9\u5bb6"}"""), U("{}") }, input =>
        {
            text = Text(input);
            // The read and write actions are installed after the reset, so they are in place
            // whatever it clears. The write action drops its text, which keeps the save below in
            // memory.
            ProcessState.ResetAll();
            CacheUtils.SetReadAction(_ => text);
            CacheUtils.SetWriteAction((_, _) => { });
            var lang = CacheUtils.ReadKeyValue("lang");
            var n = CacheUtils.GetInt("n", -1);
            // Saves after the reads, so the write path also runs on a store loaded from damaged
            // text; the outcome uses only the values read before.
            CacheUtils.SaveKeyValue("n", "13");
            // The default -1 stands for a missing number, so an input that really holds -1 for n
            // has the same outcome as one without it.
            return (lang == null ? "no lang" : "lang") + (n == -1 ? "" : " n");
        });
    }

    // ---- server replies: the decrypted envelope of the game API, the tracking service's JSON.
    // The first byte picks the layer the rest damages: the envelope (encrypted as a server would), the base64 body as
    // it arrives, or the ciphertext under a well-formed base64.
    private static FuzzTarget ApiReply()
    {
        var envelopes = new[]
        {
            """{"code":200,"msg":"ok","data":{"areaid":3,"resource_version":"1.0.1|1.0.2","resource_address":"http://127.0.0.1/files/","decrpytKey":"0123456789ABCDEF0123456789ABCDEF","server_url":"ws://127.0.0.1:1","agreement":1}}""",
            """{"code":500,"msg":"refused","data":{}}""",
        };
        var seeds = new List<byte[]>();
        foreach (var envelope in envelopes)
        {
            // Each envelope gives three seeds, one per layer: the plain text, the base64 as a
            // quoted JSON string with its slashes escaped, and the raw cipher bytes.
            var base64 = AESUtils.Encrypt(envelope, ApiKey);
            seeds.Add(new byte[] { 0 }.Concat(U(envelope)).ToArray());
            seeds.Add(new byte[] { 1 }.Concat(U("\"" + base64.Replace("/", "\\/", StringComparison.Ordinal) + "\"")).ToArray());
            seeds.Add(new byte[] { 2 }.Concat(Convert.FromBase64String(base64)).ToArray());
        }
        // Layer 0 damages the JSON under a correct encryption, which random changes to the
        // ciphertext would hardly reach. When the quotes are stripped, the escaped ones go first:
        // removing the bare quotes first would leave their backslashes in the text.
        return new FuzzTarget("api-reply", seeds, input =>
        {
            if (input.Length == 0) return "empty";
            var rest = input.AsSpan(1).ToArray();
            // The modulo spreads all first bytes over the three layers, so 0, 3 and 6 pick the
            // envelope and a mutated first byte is never refused.
            var body = (input[0] % 3) switch
            {
                0 => AESUtils.Encrypt(Text(rest), ApiKey),
                1 => Text(rest),
                _ => Convert.ToBase64String(rest),
            };
            // As the request processor does: quotes stripped, decrypted and read.
            var document = EncryptionUtils.DecryptData(body.Replace("\\\"", "", StringComparison.Ordinal).Replace("\"", "", StringComparison.Ordinal), ApiKey);
            if (document == null) return "not json";
            return new ResourceVersionRequest().ParseResponse<ResourceVersionResponse>(document) == null ? "refused" : "accepted";
        }, ReplyFailures);
    }

    private static FuzzTarget TrackingReply()
    {
        var seeds = new[]
        {
            """{"code":200,"msg":"ok","data":{"version":"v7","interval_time":300,"key":"0123456789abcdefFEDCBA9876543210","encipher":false,"encrypted":true}}""",
            """{"code":4002,"msg":"later","data":{}}""",
        };
        return new FuzzTarget("tracking-reply", seeds.Select(U).ToArray(), input =>
        {
            // This reply is read as plain JSON, with no decryption in front, so mutations act on
            // the text directly and no layer byte is needed.
            var document = JsonInput.Parse(Text(input));
            if (document == null) return "null";
            return new LogEventConfigRequest().ParseResponse<LogEventConfigResponse>(document) == null ? "refused" : "accepted";
        }, ReplyFailures);
    }

    // ---- the native battle library: skill table, buff table and battle settings, one of them mutated at a time.
    private static FuzzTarget BattleJson()
    {
        // The three valid texts serve twice: as seeds, and as the undamaged companions of
        // whichever one the input replaces. The ids fit together, for instance skill 2 applies
        // buff 101 and the Knight uses skills 1 and 2.
        const string skills = """{"skills":[{"id":1,"name":"Slash","cooldown":1.0,"cast_time":0.3,"range":1.5,"effects":[{"type":"damage","value":100}]},{"id":2,"name":"Guard","passive":"battle_start","target":"self","effects":[{"type":"shield","value":100},{"type":"buff","buff":101}]},{"id":3,"name":"Mend","cooldown":5,"cast_time":0.5,"target":"ally","effects":[{"type":"heal","value":150}]}]}""";
        const string buffs = """[{"id":101,"name":"Fortify","duration":10,"max_hp":200,"defense_pct":20},{"id":102,"name":"Burn","duration":3,"tick":1,"dot":20,"max_stacks":3}]""";
        const string settings = """{"seed":7,"auto":true,"worker_thread":false,"time_limit":30,"teams":[{"units":[{"id":1,"name":"Knight","hp":1200,"attack":120,"defense":30,"crit":0.2,"speed":2.0,"skills":[1,2]}]},{"units":[{"id":11,"name":"Orc","hp":900,"attack":110,"defense":25,"crit":0.2,"speed":2.0,"skills":[1,3]}]}]}""";
        var seeds = new[] { new byte[] { 0 }.Concat(U(skills)).ToArray(), new byte[] { 1 }.Concat(U(buffs)).ToArray(), new byte[] { 2 }.Concat(U(settings)).ToArray() };
        return new FuzzTarget("battle-json", seeds, input =>
        {
            if (input.Length == 0) return "empty";
            var text = Text(input.AsSpan(1).ToArray());
            var which = input[0] % 3;
            // Both tables are loaded again for each input, so a damaged table from one run is
            // replaced before the next battle starts.
            var loaded = BattleNativeBridge.LoadBattleConfig(which == 0 ? text : skills, which == 1 ? text : buffs);
            // A native handle that the garbage collector does not free; the finally block must
            // destroy it even when a call in between throws.
            var battle = BattleNativeBridge.BC_CreateBattle();
            try
            {
                // Starts even if the tables were refused, so the library is also tried in that
                // state; the outcome text keeps the two answers apart.
                var started = BattleNativeBridge.StartBattle(battle, which == 2 ? text : settings);
                // Twenty steps of 0.5 add up to 10, below the time_limit of 30 in the seed
                // settings. This bounds the run, and a battle may still have no result afterwards.
                for (var i = 0; i < 20; i++) BattleNativeBridge.BC_UpdateBattle(battle, 0.5f);
                var result = BattleNativeBridge.GetBattleResult(battle);
                return $"{Kind(loaded)} {Kind(started)} {(result == null ? "no result" : "result")}";
            }
            finally
            {
                BattleNativeBridge.BC_DestroyBattle(battle);
            }
        });
    }

    /// <summary>
    /// Looks for the exact text without spaces and does not parse the reply, so any other spelling
    /// of success, such as a space after the colon, counts as "refused".
    /// </summary>
    private static string Kind(string? reply) => reply == null ? "null" : reply.Contains("\"is_success\":true", StringComparison.Ordinal) ? "ok" : "refused";
}
