namespace VemoApp;

/// <summary>Holds one instance of <typeparamref name="T"/>, made with its parameterless constructor when the holder is first used.</summary>
public class Singleton<T> where T : new()
{
    private static readonly T instance;

    // An explicit static constructor makes the instance appear on first use, not earlier.
    static Singleton() => instance = new T();

    protected Singleton()
    {
    }

    public static T Instance => instance;
}
