namespace Fireline.LiveOps.Tests;

/// <summary>
/// Tests every store must pass: each derived class runs them on one store's fixture, and skips them, saying why,
/// where that store cannot be had.
/// </summary>
public abstract class StoreTests
{
    protected readonly ServerFixture f;

    protected StoreTests(ServerFixture fixture)
    {
        Skip.If(fixture.SkipReason != null, fixture.SkipReason);
        f = fixture;
    }
}
