namespace Platform.Audio;

/// <summary>Makes the float samples of one sound; the bank scales them to its peak and keeps the result.</summary>
public delegate float[] SoundRecipe();

/// <summary>A game's sounds as recipes by name: each is synthesised the first time it is asked for (a play, or
/// <see cref="PrepareAll"/>) and kept, so one bank serves every engine of the process. The audio system plays
/// from the bank it is given (<see cref="AudioSystem.Bank"/>); the runtime holds no sounds of its own.
/// Safe to share between threads: each sound is made once, and a sound being made holds up only those who ask for
/// that one, so <see cref="PrepareInBackground"/> can make them while the game starts.</summary>
public sealed class SoundBank
{
    // A class, not a struct: the framework's shared code for reference values serves the table without compiling more.
    sealed record Entry(SoundRecipe Recipe, float Peak);

    readonly Dictionary<string, Entry> _recipes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Lazy<SoundData>> _made = new(StringComparer.Ordinal);
    readonly List<string> _names = new();
    readonly object _gate = new();

    /// <summary>Registers a recipe; <paramref name="peak"/> is the loudest sample as a share of full scale.</summary>
    /// <exception cref="ArgumentException">An empty name, a name already registered, or a peak outside (0, 1].</exception>
    public SoundBank Add(string name, SoundRecipe recipe, float peak = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a sound needs a name", nameof(name));
        if (!(peak > 0f && peak <= 1f)) throw new ArgumentException($"the peak of '{name}' is a share of full scale in (0, 1], not {peak}", nameof(peak));
        lock (_gate)
        {
            var entry = new Entry(recipe, peak);
            if (!_recipes.TryAdd(name, entry)) throw new ArgumentException($"the bank already has a sound named '{name}'", nameof(name));
            _made[name] = new Lazy<SoundData>(() => new SoundData(name, SoundSynth.ToPcm(entry.Recipe(), entry.Peak), SoundSynth.SampleRate),
                LazyThreadSafetyMode.ExecutionAndPublication);
            _names.Add(name);
        }
        return this;
    }

    /// <summary>The registered names, in the order they were added.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Has(string name)
    {
        lock (_gate) return _recipes.ContainsKey(name);
    }

    /// <summary>How many sounds have been synthesised so far.</summary>
    public int MadeCount
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (var made in _made.Values)
                    if (made.IsValueCreated) n++;
                return n;
            }
        }
    }

    /// <summary>The samples of a sound, synthesised on the first call; null for a name the bank does not have.</summary>
    public SoundData? Get(string name)
    {
        Lazy<SoundData>? made;
        lock (_gate)
            if (!_made.TryGetValue(name, out made)) return null;
        return made.Value;
    }

    /// <summary>Synthesises every sound now (at start-up), so no play has to wait for one.</summary>
    public void PrepareAll()
    {
        string[] names;
        lock (_gate) names = _names.ToArray();
        for (int i = 0; i < names.Length; i++) Get(names[i]);
    }

    /// <summary>Synthesises every sound on a background thread, so that start-up does not wait for them; a play
    /// that comes first makes its own sound (or waits for the one being made). The samples are the same either way.</summary>
    public Task PrepareInBackground()
    {
        // A thread of its own rather than the pool's: starting the pool costs the start-up more than the thread does.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                PrepareAll();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "sound synthesis" };
        thread.Start();
        return done.Task;
    }
}
