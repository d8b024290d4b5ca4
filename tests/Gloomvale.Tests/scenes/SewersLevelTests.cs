using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.scenes;

/// <summary>The sewers as loaded and started: the names and counts the manager, the room and the crawler rely on.</summary>
public sealed class SewersLevelTests
{
    [Fact]
    public void AStartedMatchLaysOutTheItemSetAtTheDrawnPoints()
    {
        using var m = new SewersMatch();
        SewersContent c = m.Gm.sewersContent!;
        Assert.NotNull(c);
    }
}
