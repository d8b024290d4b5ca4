/*
 * Skips a message's leading int to read the string after it.
 */
namespace Gloomvale.Tests.room_server;

internal static class ReaderExtensions
{
    public static string GetStringAfterInt(this MessageReader reader)
    {
        reader.GetInt();
        return reader.GetString();
    }
}
