using System.Globalization;
using Empina.Soak;

// empina-soak [--mode delivery|free|event|all] [--hours H | --minutes M] [--seed N] [--frame-time S] [--trace S]
// Rides each mode headless for the simulated time (10 minutes of each by default) and prints one JSON
// line a mode; exits 1 when a ride logged an exception, had a frame with a NaN or soft-locked.
// --trace S writes the rider's state to standard error for 20 seconds from simulated second S.
var modes = new List<string> { "delivery", "free", "event" };
double seconds = 600;
int seed = 1;
float frameTime = 1f / 60f;
double? trace = null;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string? v = i + 1 < args.Length ? args[i + 1] : null;
    bool ok = true;
    switch (a)
    {
        case "--mode" when v is "delivery" or "free" or "event":
            modes = new List<string> { v };
            i++;
            break;
        case "--mode" when v == "all":
            i++;
            break;
        case "--hours" when double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double h) && h > 0:
            seconds = h * 3600;
            i++;
            break;
        case "--minutes" when double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0:
            seconds = m * 60;
            i++;
            break;
        case "--seed" when int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
            seed = s;
            i++;
            break;
        case "--frame-time" when float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0 && f <= 1:
            frameTime = f;
            i++;
            break;
        case "--trace" when double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && t >= 0:
            trace = t;
            i++;
            break;
        default:
            ok = false;
            break;
    }
    if (!ok)
    {
        Console.Error.WriteLine($"empina-soak: bad option '{a}'");
        Console.Error.WriteLine("usage: empina-soak [--mode delivery|free|event|all] [--hours H | --minutes M] [--seed N] [--frame-time S] [--trace S]");
        return 2;
    }
}
bool passed = true;
foreach (string mode in modes)
{
    SoakResult r = Soak.Run(new SoakOptions { Mode = mode, Seconds = seconds, Seed = seed, FrameTime = frameTime, TraceFrom = trace });
    Console.Out.WriteLine(r.ToJson());
    passed &= r.Passed;
}
return passed ? 0 : 1;
