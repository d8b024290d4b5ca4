namespace GameServer;

/// <summary>The enumerations and numbers shared by the room server and both clients.</summary>
public static class Constants
{
    public enum SERVER_RESPONSE
    {
        FAILURE = 0,
        CREATED_ROOM = 1,
        JOINED_ROOM = 2,
        ROOM_FAILURE = 3,
        WRONG_BUILD_VERSION = 4,
        GAMELIFT_JOINED_ROOM = 5,
    }

    /// <summary>The int32 a server writes as reject or disconnect data.</summary>
    public enum DISCONNECT_REASON
    {
        ROOM_TERMINATED = 0,
        ROOM_FULL = 1,
        ALREADY_STARTED = 2,
        WRONG_BUILD_VERSION = 3,
    }

    public enum PRIVATE_ACTIONS
    {
        ADD = 0,
        REMOVE = 1,
    }

    public enum GAMEOVER_WINNER
    {
        GHOST = 0,
        PLAYER = 1,
    }

    public enum DIFFICULTY_MODE
    {
        EASY = 0,
        MEDIUM = 1,
        HARD = 2,
    }

    public enum GAMEMODE
    {
        ESCAPE = 0,
        SURVIVAL = 1,
    }

    public enum LEVEL
    {
        SCHOOL = 0,
        HOSPITAL = 1,
        SEWERS = 2,
    }

    /// <summary>The protocol build version sent in the connection data and tested by the room server.</summary>
    public const int BUILD_VERSION = 24;
    public const int TICKS_PER_SEC = 30;
    public const int MS_PER_TICK = 33;
    public const float FIXED_DELTA_TIME = 0.033f;
    /// <summary>Milliseconds of silence after which the transports drop a peer.</summary>
    public const int DISCONNECT_TIMEOUT = 45000;
    /// <summary>Room-list page size.</summary>
    public const int ROOMS_TO_LOAD = 24;
    public const float PLAYER_SPEED = 4.0f;
    public const int JOIN_ROOM_SUCCESS = 0;
    public const int JOIN_ROOM_FULL = -1;
    public const int JOIN_ROOM_GAME_STARTED = -2;

    public static bool isPrivate = false;

    private static volatile string privateKey = string.Empty;

    /// <summary>
    /// The shared connection key. It is configuration (the shipped configuration file, the command line or
    /// the environment) and is set once at start-up; it is never logged or shown.
    /// </summary>
    public static string PRIVATE_KEY
    {
        get => privateKey;
        set => privateKey = value ?? string.Empty;
    }

    // The league names double as match difficulties.
    public const string DIFFICULTY_TRAINING = "Training";
    public const string DIFFICULTY_EMPTY = "Empty";
    public const string DIFFICULTY_EMPTY2 = "Empty II";
    public const string DIFFICULTY_EMPTY3 = "Empty III";
    public const string DIFFICULTY_BRONZE = "Bronze";
    public const string DIFFICULTY_SILVER = "Silver";
    public const string DIFFICULTY_GOLD = "Gold";
    public const string DIFFICULTY_CRYSTAL = "Crystal";
    public const string DIFFICULTY_MASTER = "Master";
    public const string DIFFICULTY_CHAMP = "Champion";
    public const string DIFFICULTY_CHAMP2 = "Champion II";
    public const string DIFFICULTY_LEGEND = "Legend";

    // The room being created online: written by the create-room dialog, read when the game session is made.
    public static string ROOM_NAME = string.Empty;
    public static string ROOM_TAG = string.Empty;
    public static string ROOM_LEAGUE = "Global";
    public static int ROOM_LEVEL;
    public static int ROOM_GAMEMODE;
    public static int ROOM_MAX_PLAYERS;
    public static bool ROOM_GHOST_AI;
    public static bool ROOM_WT;
}
