using Engine;

/// <summary>
/// The scene search behind both singleton bases. It counts the <typeparamref name="T"/> objects made since
/// the engine started: while there are none the search cannot find one and is skipped (it walks every
/// object, which is most of a first use in a full fight scene).
/// </summary>
internal static class SingletonCensus<T> where T : Behaviour
{
    private static readonly List<T> none = new();
    private static int made;

    static SingletonCensus()
    {
        // A new engine (a restart, or the next test) starts without the objects of the old one.
        EngineServices.RuntimeCreated += _ => Volatile.Write(ref made, 0);
    }

    /// <summary>Called by the base constructor of every <typeparamref name="T"/>.</summary>
    internal static void NoteMade() => Interlocked.Increment(ref made);

    /// <summary>Every active <typeparamref name="T"/> of the loaded scenes, in search order (do not change the list).</summary>
    internal static List<T> FindAll() => Volatile.Read(ref made) > 0 ? EngineObject.FindObjectsOfType<T>() : none;
}
