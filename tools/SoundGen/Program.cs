// Makes the game's event sounds as small mono WAV files from a few synthesised notes and noise bursts.
// Usage: dotnet run --project tools/SoundGen [-- <output folder>]   (default: content/Sounds)
// The output is deterministic, so running it again without changes leaves the files identical.
using System.Text;

// Samples per second. Lengths in seconds are multiplied by this and cut to whole samples, so 0.5 s
// becomes 11025.
const int Rate = 22050;

string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "Sounds");
Directory.CreateDirectory(outDir);

// Each name becomes a file name, and Concat plays its parts one after another without overlap.
var sounds = new (string name, float[] samples)[]
{
    ("NewWave", Concat(Tone(392, 0.18f, Square(0.35f)), Tone(523.25f, 0.32f, Square(0.35f)))),
    ("WaveCleared", Concat(Tone(523.25f, 0.1f, Sine), Tone(659.25f, 0.1f, Sine), Tone(783.99f, 0.25f, Sine))),
    ("GameWon", Concat(Tone(523.25f, 0.15f, Triangle), Tone(659.25f, 0.15f, Triangle), Tone(783.99f, 0.15f, Triangle), Tone(1046.5f, 0.6f, Triangle))),
    ("GameLost", Concat(Tone(392, 0.25f, Triangle), Tone(349.23f, 0.25f, Triangle), Tone(311.13f, 0.25f, Triangle), Tone(261.63f, 0.6f, Triangle))),
    ("ConstructionStarted", Concat(Knock(0.07f), Silence(0.08f), Knock(0.07f), Silence(0.08f), Knock(0.07f))),
    ("ConstructionFinished", Bell(880, 0.5f)),
    ("TowerUpgraded", Sweep(330, 990, 0.35f)),
    ("TowerSold", Concat(Bell(1318.5f, 0.08f), Bell(1760, 0.22f))),
    ("TowerDestroyed", Boom(0.7f)),
};

foreach (var (name, samples) in sounds)
{
    string path = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(path, Wav(samples));
    Console.WriteLine($"{path}: {samples.Length / (float)Rate:0.000} s");
}

// Wave shapes take the phase in cycles, not radians, so a caller passes frequency times seconds.
static float Sine(float phase) => MathF.Sin(2 * MathF.PI * phase);
// duty is the part of each cycle spent high. The level of 0.6 keeps this harsher shape nearer in
// loudness to the others.
static Func<float, float> Square(float duty) => phase => phase % 1f < duty ? 0.6f : -0.6f;
// Starts at 1, falls to -1 at half a cycle and climbs back.
static float Triangle(float phase) { float p = phase % 1f; return 4 * MathF.Abs(p - 0.5f) - 1; }

// A note with a short attack and release so it does not click.
static float[] Tone(float hz, float seconds, Func<float, float> wave)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    for (int i = 0; i < n; i++) s[i] = 0.5f * wave(hz * i / Rate) * Envelope(i, n, 0.01f, 0.05f);
    return s;
}

// Adds a quieter overtone at 2.76 times the pitch, which is not a whole multiple and so sounds
// metallic. The peak stays below 0.45 * 1.4 = 0.63.
static float[] Bell(float hz, float seconds)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    for (int i = 0; i < n; i++)
    {
        float t = (float)i / Rate;
        float decay = MathF.Exp(-t * 6f);
        s[i] = 0.45f * decay * (Sine(hz * t) + 0.4f * Sine(hz * 2.76f * t)) * Envelope(i, n, 0.002f, 0.02f);
    }
    return s;
}

static float[] Sweep(float fromHz, float toHz, float seconds)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    float phase = 0;
    for (int i = 0; i < n; i++)
    {
        float hz = fromHz + (toHz - fromHz) * i / n;
        // The phase is summed step by step because the pitch changes. Using hz times the elapsed
        // time would overshoot: a sweep from 330 to 990 would end near 1650.
        phase += hz / Rate;
        s[i] = 0.45f * Square(0.5f)(phase) * Envelope(i, n, 0.01f, 0.08f);
    }
    return s;
}

// Noise through a falling low-pass filter: a thud for knocks, a long rumble for an explosion.
static float[] Noise(float seconds, float decayPerSecond, float startCutoff, int seed)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    // A fixed seed gives the same noise on each run.
    var rng = new Random(seed);
    float y = 0;
    for (int i = 0; i < n; i++)
    {
        float t = (float)i / Rate;
        float cutoff = startCutoff * MathF.Exp(-t * 3f);
        // Share of the gap to the new noise value that y closes per sample. A cutoff of 1800 gives
        // about 0.4; as the cutoff falls the share shrinks and the sound gets duller.
        float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
        y += a * ((float)rng.NextDouble() * 2 - 1 - y);
        s[i] = MathF.Min(1f, 2.5f * y) * MathF.Exp(-t * decayPerSecond) * Envelope(i, n, 0.001f, 0.02f);
    }
    return s;
}

static float[] Knock(float seconds) => Noise(seconds, 30f, 1800f, 7);
static float[] Boom(float seconds) => Noise(seconds, 5f, 900f, 11);
static float[] Silence(float seconds) => new float[(int)(seconds * Rate)];

// Rises from 0 to 1 over attack seconds and falls back over the last release seconds. Taking the
// smallest value also covers sounds too short to reach full level.
static float Envelope(int i, int n, float attack, float release)
{
    float t = (float)i / Rate, left = (float)(n - i) / Rate;
    return MathF.Min(1f, MathF.Min(t / attack, left / release));
}

static float[] Concat(params float[][] parts)
{
    var all = new List<float>();
    foreach (var p in parts) all.AddRange(p);
    return all.ToArray();
}

static byte[] Wav(float[] samples)
{
    using var ms = new MemoryStream();
    using var w = new BinaryWriter(ms);
    int dataBytes = samples.Length * 2;
    w.Write(Encoding.ASCII.GetBytes("RIFF"));
    // The RIFF size excludes its own first 8 bytes: the 44-byte header less 8 is 36, plus the
    // samples.
    w.Write(36 + dataBytes);
    w.Write(Encoding.ASCII.GetBytes("WAVE"));
    w.Write(Encoding.ASCII.GetBytes("fmt "));
    w.Write(16);
    w.Write((ushort)1);      // PCM
    w.Write((ushort)1);      // mono
    w.Write(Rate);
    w.Write(Rate * 2);       // bytes per second
    w.Write((ushort)2);      // block align
    w.Write((ushort)16);     // bits per sample
    w.Write(Encoding.ASCII.GetBytes("data"));
    w.Write(dataBytes);
    // Clamping comes before scaling so that a loud sample cannot overflow a short.
    foreach (float f in samples) w.Write((short)Math.Round(Math.Clamp(f, -1f, 1f) * short.MaxValue));
    w.Flush();
    return ms.ToArray();
}

// Climbs from the program's own folder to the one holding the solution file, and falls back to the
// current directory if none is found.
static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
