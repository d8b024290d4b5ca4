/*
 * Checks how LogCategory.FromPath turns a source file path into the category of a log line.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Logging;

public class LogCategoryTests
{
    /// <summary>
    /// For the engine and desktop projects the category is project plus folder, as in
    /// "Engine.Physics"; the game's own folders stand alone, and a file at its root gives "Game".
    /// Backslash paths work too, while test paths and an empty path fall to Other.
    /// </summary>
    [Theory]
    [InlineData("/repo/src/Gloomvale.Engine/Physics/Raycasts.cs", "Engine.Physics")]
    [InlineData("/repo/src/Gloomvale.Desktop/Window/Window.cs", "Desktop.Window")]
    [InlineData("/repo/src/Gloomvale/match/GameManager.cs", "match")]
    [InlineData("/repo/src/Gloomvale/GameSystems.cs", "Game")]
    // The wire and the room server keep the categories of the folders they came from.
    [InlineData("/repo/src/Gloomvale.Shared/MessageReader.cs", "protocol")]
    [InlineData("/repo/src/Gloomvale.Shared/LocalClient/ServerMessages.cs", "protocol")]
    [InlineData("/repo/src/Gloomvale.RoomServer/Server.cs", "room_server")]
    [InlineData(@"C:\repo\src\Gloomvale.RoomServer\Room.cs", "room_server")]
    [InlineData("/repo/tests/Gloomvale.Tests/room_server/RelayTests.cs", LogCategory.Other)]
    [InlineData("", LogCategory.Other)]
    public void ALinesCategoryIsTheFolderOfItsSourceFile(string path, string category) => Assert.Equal(category, LogCategory.FromPath(path));
}
