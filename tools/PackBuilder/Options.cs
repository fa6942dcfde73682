namespace PackBuilder;

/// <summary>Parsed command-line options; unknown options and missing values are usage errors.</summary>
public sealed class Options
{
    public string? Content { get; private set; }
    public string? Output { get; private set; }
    public List<string> Packages { get; } = new();
    public string? Version { get; private set; }
    public string Platform { get; private set; } = "StandaloneWindows64";
    public string BuildVersion { get; private set; } = "1";
    public string? Key { get; private set; }
    public string? Builtin { get; private set; }
    public List<string> BuiltinTags { get; } = new();
    public string? PublicKeyOut { get; private set; }
    public bool Help { get; private set; }

    // publish
    public List<string> HotUpdate { get; } = new();
    public string? App { get; private set; }
    public string Configuration { get; private set; } = "Debug";
    public List<string> CodeTags { get; } = new();
    public bool NoCompile { get; private set; }
    public bool Force { get; private set; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--content": o.Content = Value(); break;
                case "--output": o.Output = Value(); break;
                case "--package": o.Packages.Add(Value()); break;
                case "--version": o.Version = Value(); break;
                case "--platform": o.Platform = Value(); break;
                case "--build-version": o.BuildVersion = Value(); break;
                case "--key": o.Key = Value(); break;
                case "--builtin": o.Builtin = Value(); break;
                case "--builtin-tag": o.BuiltinTags.Add(Value()); break;
                case "--public-key-out": o.PublicKeyOut = Value(); break;
                case "--hot-update": o.HotUpdate.Add(Value()); break;
                case "--app": o.App = Value(); break;
                case "--configuration" or "-c": o.Configuration = Value(); break;
                case "--code-tag": o.CodeTags.Add(Value()); break;
                case "--no-compile": o.NoCompile = true; break;
                case "--force": o.Force = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
