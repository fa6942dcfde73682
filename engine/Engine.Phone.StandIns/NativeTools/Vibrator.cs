using Engine.Phone.StandIns;

namespace Engine.Phone.NativeTools;

/// <summary>The phone's vibrator service: "vibrate"(milliseconds) and "cancel". The desktop only remembers the request.</summary>
public sealed class Vibrator
{
    internal Vibrator()
    {
        Object = new JavaObjectTable("android.os.Vibrator");
        Object.Methods["vibrate"] = args =>
        {
            LastMilliseconds = args.Length > 0 ? Convert.ToInt64(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
            IsVibrating = true;
            return null;
        };
        Object.Methods["cancel"] = _ =>
        {
            IsVibrating = false;
            return null;
        };
    }

    internal JavaObjectTable Object { get; }

    public long LastMilliseconds { get; private set; }

    public bool IsVibrating { get; private set; }
}
