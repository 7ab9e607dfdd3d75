using ContentBuilder.Packing;
using Engine;
using Google.FlatBuffers;
using Kalmir.DataTable;
using static ContentBuilder.Audio.Waveform;

namespace ContentBuilder.Audio;

/// <summary>
/// The audio step: synthesises every sound the audio table names into one bank and packs it as the single asset of
/// the audio bundle. A sound with a recipe in <see cref="DefaultSounds"/> plays that recipe; a path without one gets a
/// generated stand-in (a blip, or a short loop for music) so every row is audible. Recipes the table does not name
/// (the audio demonstration's event) stay in the bank.
/// </summary>
public static class AudioStep
{
    public const string AudioBundle = "download/audio.assetbundle";
    public const string BankAssetName = DefaultSounds.BankName + ".bank";
    public const string AudioTableFile = "DTSys_Audio.json";
    public const string MusicPrefix = "event:/Music/";

    /// <summary>One row of the audio table as far as the bank cares.</summary>
    public readonly record struct AudioRow(int Id, string AssetPath, bool Is3D);

    public static void Run(ContentPackage package)
    {
        IReadOnlyList<AudioRow> rows = ReadTable(Path.Combine(package.AssetsFolder, TableStep.SourceFolder, AudioTableFile));
        List<SoundRecipe> recipes = RecipesFor(rows, out int generated);
        byte[] bank = SoundBankBuilder.Build(DefaultSounds.BankName, recipes);
        var writer = new BundleWriter();
        writer.Add(BankAssetName, AssetType.SoundBank, bank);
        package.AddBundle(AudioBundle, writer, "the audio step");
        Console.WriteLine($"ContentBuilder: {recipes.Count} sounds ({generated} generated stand-ins), {bank.Length / 1024} KiB -> {AudioBundle}");
    }

    /// <summary>The rows of the audio table source; none when the file is absent. Faults fail the build.</summary>
    public static IReadOnlyList<AudioRow> ReadTable(string file)
    {
        if (!File.Exists(file)) return Array.Empty<AudioRow>();
        var errors = new List<TableContentError>();
        CompiledTable? table = TableCompiler.Compile(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file), errors);
        if (table == null || errors.Count > 0)
            throw new ContentException($"{AudioTableFile}: {string.Join("; ", errors)}");
        var list = DTSys_AudioList.GetRootAsDTSys_AudioList(new ByteBuffer(table.Buffer));
        var rows = new List<AudioRow>(list.DTSysAudiosLength);
        for (int i = 0; i < list.DTSysAudiosLength; i++)
        {
            var r = list.DTSysAudios(i);
            if (r.HasValue) rows.Add(new AudioRow(r.Value.Id, r.Value.AssetPath ?? "", r.Value.Is3D == 1));
        }
        return rows;
    }

    /// <summary>
    /// The recipes of the bank: one per distinct path of <paramref name="rows"/> in row order (a row marked 3D makes
    /// its event positioned), then every remaining default recipe. Rows with an empty path are skipped.
    /// </summary>
    public static List<SoundRecipe> RecipesFor(IReadOnlyList<AudioRow> rows, out int generated)
    {
        var byPath = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (SoundRecipe r in DefaultSounds.All) byPath[r.EventPath] = r;
        var result = new List<SoundRecipe>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        generated = 0;
        foreach (AudioRow row in rows)
        {
            if (row.AssetPath.Length == 0) continue;
            if (!taken.Add(row.AssetPath))
            {
                if (row.Is3D) MakeThreeD(result, row.AssetPath);
                continue;
            }
            if (!byPath.TryGetValue(row.AssetPath, out SoundRecipe? recipe))
            {
                recipe = StandIn(row.AssetPath);
                generated++;
            }
            result.Add(row.Is3D && !recipe.Is3D ? WithThreeD(recipe) : recipe);
        }
        foreach (SoundRecipe r in DefaultSounds.All)
            if (taken.Add(r.EventPath)) result.Add(r);
        return result;
    }

    private static void MakeThreeD(List<SoundRecipe> recipes, string path)
    {
        int i = recipes.FindIndex(r => r.EventPath == path);
        if (i >= 0 && !recipes[i].Is3D) recipes[i] = WithThreeD(recipes[i]);
    }

    private static SoundRecipe WithThreeD(SoundRecipe r) => new()
    {
        EventPath = r.EventPath, Layers = r.Layers, Music = r.Music, Volume = r.Volume, Loop = r.Loop, Is3D = true,
        Stream = r.Stream, FadeOutSeconds = r.FadeOutSeconds, MinDistance = r.MinDistance, MaxDistance = r.MaxDistance,
        SampleRate = r.SampleRate, Length = r.Length, Parameters = r.Parameters,
    };

    private static readonly string[] s_Scale = { "A", "C", "D", "E", "G" };

    /// <summary>
    /// A sound for a path without a recipe, fixed by the path alone: under "event:/Music/" a four-bar loop on a
    /// pentatonic scale, elsewhere a short two-note blip.
    /// </summary>
    public static SoundRecipe StandIn(string path)
    {
        uint h = Hash(path);
        if (path.StartsWith(MusicPrefix, StringComparison.Ordinal))
        {
            var melody = new string[16];
            var bass = new string[16];
            uint x = h | 1u;
            for (int i = 0; i < 16; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                melody[i] = (x & 3) == 0 ? "~" : s_Scale[x % 5] + ((x >> 8) % 2 == 0 ? "5" : "4");
                bass[i] = i % 4 == 0 ? s_Scale[(h >> (i % 8)) % 5] + "2" : "-";
            }
            melody[0] = s_Scale[h % 5] + "4";
            return new SoundRecipe
            {
                EventPath = path, Volume = 0.7f, Loop = true, FadeOutSeconds = 0.5f,
                Music = new MusicLoop
                {
                    Bpm = 96 + (int)(h % 48), Seed = (int)(h & 0xFFFF), Melody = string.Join(' ', melody), Bass = string.Join(' ', bass),
                    Drums = "k - h - s - h -",
                },
            };
        }
        float hz = 330f * MathF.Pow(2f, (h % 24) / 12f);
        Waveform wave = (h >> 5) % 2 == 0 ? Square : Triangle;
        return new SoundRecipe
        {
            EventPath = path, Volume = 0.6f,
            Layers = new[]
            {
                new ToneLayer { Wave = wave, StartHz = hz, Duration = 0.08f, Damping = 20f, Duty = 0.4f, Gain = 0.7f },
                new ToneLayer { Wave = wave, StartHz = hz * 1.5f, Start = 0.08f, Duration = 0.12f, Damping = 18f, Duty = 0.4f, Gain = 0.6f },
            },
        };
    }

    // FNV-1a over the UTF-16 code units: stable across runs and machines.
    private static uint Hash(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }
}
