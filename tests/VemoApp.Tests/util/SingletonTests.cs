/*
 * Checks that Singleton creates its instance lazily and once.
 */
namespace VemoApp.Tests.Utilities;

public class SingletonTests
{
    [Fact]
    public void TheInstanceIsMadeOnFirstUseAndStaysTheSame()
    {
        // The count is static, so this holds only while nothing has made a Counted before.
        Assert.Equal(0, Counted.Made);
        var first = Singleton<Counted>.Instance;
        Assert.Same(first, Singleton<Counted>.Instance);
        Assert.Equal(1, Counted.Made);
        Assert.Same(SelfHeld.Instance, Singleton<SelfHeld>.Instance);
    }

    private sealed class Counted
    {
        public static int Made;

        public Counted() => Made++;
    }

    private sealed class SelfHeld : Singleton<SelfHeld>;
}
