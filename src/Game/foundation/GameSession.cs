using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// Marks an interface through which a lower subsystem asks something of a higher one. The composition at start-up
/// registers one answer for each; a marked contract with no answer is an error at start-up.
/// </summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class GameContractAttribute : Attribute;

/// <summary>
/// One run of the game: the per-run state of every game module (in <see cref="State"/>) and the answers to the
/// contracts the subsystems ask of each other. The composition at start-up begins it; a new session is a new run.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Dictionary<Type, object> _answers = new();

    /// <summary>The session of the current run.</summary>
    public static GameSession Current { get; private set; } = new();

    public RunState State { get; } = new("game");

    /// <summary>True once the composition has registered its answers and they were checked.</summary>
    public bool Composed { get; private set; }

    /// <summary>The state of type <typeparamref name="T"/> in the current session.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Of<T>() where T : class, new() => Current.State.Get<T>();

    /// <summary>Ends the current session and begins a fresh one.</summary>
    public static GameSession Begin()
    {
        Current.Dispose();
        Current = new GameSession();
        return Current;
    }

    /// <summary>Registers the answer to contract <typeparamref name="T"/>; a later answer replaces an earlier one.</summary>
    public void Answer<T>(T answer) where T : class
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!typeof(T).IsDefined(typeof(GameContractAttribute), false))
            throw new ArgumentException($"{typeof(T).Name} is not marked as a game contract");
        _answers[typeof(T)] = answer;
    }

    /// <summary>The registered answer to contract <typeparamref name="T"/>; throws, naming it, when there is none.</summary>
    public static T Contract<T>() where T : class
    {
        if (Current._answers.TryGetValue(typeof(T), out var answer)) return Unsafe.As<T>(answer);
        throw new InvalidOperationException($"The contract {typeof(T).Name} has no answer: the game's composition did not register one");
    }

    /// <summary>The contracts marked in <paramref name="assembly"/> that have no answer in this session.</summary>
    public IReadOnlyList<Type> Unanswered(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsInterface && t.IsDefined(typeof(GameContractAttribute), false) && !_answers.ContainsKey(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>Checks that every contract of the game is answered; each one left open is logged by name.</summary>
    public bool Seal()
    {
        var open = Unanswered(typeof(GameSession).Assembly);
        foreach (var t in open) Log.Error($"Start-up: the contract {t.Name} has no answer; the composition must register one");
        Composed = true;
        return open.Count == 0;
    }

    /// <summary>Ends the session: the state's disposable parts close.</summary>
    public void Dispose() => State.Dispose();
}
