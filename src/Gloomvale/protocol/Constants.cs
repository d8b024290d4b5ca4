using System.Net;
using System.Text.RegularExpressions;

/// <summary>Client-wide names, numbers, small tables and helpers shared by many subsystems.</summary>
public static partial class Constants
{
    public const int MULTIPLAYER_PANEL_INDEX = 2;
    public const int LEADERBOARD_PANEL_INDEX = 6;
    public const int SOCIAL_PANEL_INDEX = 9;
    public const float TouchScreenGuardX = 5.0f;
    /// <summary>Distance beyond which a talking survivor is heard through the walkie-talkie.</summary>
    public const float WALKIE_TALKIE_DISTANCE = 25.0f;
    public const float POSITION_ERROR = 0.1f;
    public const float VELOCITY_ERROR = 0.1f;
    /// <summary>Fixed-point scale: 1,000,000 stands for 1.0.</summary>
    public const int QUANTIZATION_PRECISION = 1000000;
    public const int QUERY_BATCH_COUNT = 30;
    /// <summary>Largest camera pitch in degrees.</summary>
    public const float CAMERA_X_CAP = 89.0f;
    /// <summary>World-snapshot ticks per second of the online game server.</summary>
    public const int SERVER_TICKS_PER_SEC = 55;
    /// <summary>Interpolation window of online remote players, in seconds.</summary>
    public const float LERP_TIME = 0.1f;
    public const int RELEASE = 0;
    /// <summary>Index of English in <see cref="LANGUAGES"/>.</summary>
    public const int EnglishIndex = 2;

    // Object tags.
    public const string PLAYER_TAG = "Player";
    public const string CLIENT_PLAYER_TAG = "ClientPlayer";
    public const string HINT_TRIGGER_PERK_TAG = "HintTriggerPerk";
    public const string AURA_TRIGGER = "AuraTrigger";
    public const string AURA_TRIGGER_TAG = "AuraTrigger";
    public const string BALL_TAG = "Ball";
    public const string DOOR_TAG = "Door";
    public const string INVENTORY_ITEM_TAG = "InventoryItem";
    public const string GHOST_AI_TAG = "GhostAI";
    public const string EASTER_EGG_TAG = "EasterEgg";
    public const string ROOM_TRIGGER_TAG = "RoomTrigger";

    // Region titles.
    public const string US = "US";
    public const string SA = "South America";
    public const string EU = "EU";
    public const string ASIA = "Asia";

    // Texts and text keys.
    public const string CONNECTION_LOST = "Connection Lost";
    /// <summary>The version shown to the user.</summary>
    public const string BUILD_VERSION_TEXT = "v1.3.8b";
    public const string MAIN_GATE_OPENED_STRING_KEY = "main_gate_opened";
    public const string OBJECTIVE_UPDATED_KEY = "objective_updated";
    public const string FIX_FUSEBOX_KEY = "fix_fusebox";
    public const string GATE_PUZZLE_KEY = "solve_gate_puzzle";

    // Cloud tables, keys and queues.
    public const string PUBLIC_SESSIONS_TABLE = "SessionsTable_v6";
    public const string PRIVATE_SESSIONS_TABLE = "PrivateSessionsTable_v6";
    public const string PLAYER_DATA_TABLE = "PlayerData";
    public const string PLAYER_DATA_TYPE_PROGRESS = "progress";
    public const string PLAYER_DATA_TYPE_STATS = "stats";
    public const string USER_STATS_TABLE = "UserStats";
    public const string PLAYERS_TABLE = "Players";
    public const string LEADERBOARD_TABLE = "Leaderboard";
    public const string PAST_LEADERBOARD_TABLE = "PastLeaderboard";
    public const string LOBBY_TABLE = "Lobby";
    public const string MATCHMAKING_TABLE = "Matchmaking";
    public const string SEASON_KEY = "season-key";
    public const string LEAGUE_PK = "League";
    public const string GLOBAL_LEAGUE = "Global";
    public const string GAMESESSION_QUEUE = "gloomvale-queue";
    public const string MATCHMAKING = "gloomvale-matchmaking";

    // Realtime subscription names.
    public const string JOIN_LOBBY_SUB = "join_lobby_sub";
    public const string DELETE_LOBBY_SUB = "delete_lobby_sub";
    public const string MATCH_STATUS_SUB = "match_status_sub";
    public const string MATCH_FOUND_SUB = "match_found_sub";
    public const string LOBBY_MESSAGE_SUB = "lobby_message_sub";
    public const string LOBBY_KICK_SUB = "lobby_kick_sub";

    // Preference keys (the settings manager owns their defaults and decoding).
    public const string ANON_SIGNIN_PREFS = "AnonSignIn";
    public const string USERNAME_PREFS = "username";
    public const string LANGUAGE_PREFS = "lang";
    public const string SHOW_ENDING_PREFS = "ShowEndingScene";
    public const string SKIP_JUMPSCARE_PREFS = "SkipJumpscare";
    public const string TARGET_FPS_PREFS = "TargetFramerate";
    public const string SCREEN_RES_PREFS = "Screen Res";
    public const string ANTIALIASING_PREFS = "AntiAliasing";
    public const string CLEAR_DECALS_PREFS = "ClearDecals";
    public const string MAX_DECALS_RES_PREFS = "MaxDecalsRes";
    public const string GRAPHICS_API_PREFS = "GraphicsAPI";
    public const string SHOW_FPS_PREFS = "ShowFPS";
    public const string FOG_PREFS = "fog_ph";
    public const string GORE_DECALS_PREFS = "gore";
    public const string OTHER_DECALS_PREFS = "OtherDecals";
    public const string REGION_PREFS = "Region";
    public const string HORIZONTAL_SENSITIVITY_PREFS = "HorizontalSensitivity";
    public const string VERTICAL_SENSITIVITY_PREFS = "VerticalSensitivity";
    public const string SCOPE_SENSITIVITY_PREFS = "ScopeSensitivity";
    public const string GYRO_SENSITIVITY_PREFS = "GyroSensitivity";
    public const string GYRO_SCOPE_SENSITIVITY_PREFS = "GyroScopeSensitivity";
    public const string ACCELERATION_PREFS = "Acceleration";
    public const string SMOOTHNESS_PREFS = "Smoothness";
    public const string GYROSCOPE_PREFS = "Gyroscope";
    public const string JUMP_BUTTON_PREFS = "JumpButton";
    public const string CROUCH_MODE_PREFS = "CrouchMode";
    public const string EMULATORINPUT_PREFS = "EmulatorInput";
    public const string DOUBLE_TAP_TIME_PREFS = "DoubleTapTime";
    public const string DOUBLE_TAP_DISTANCE_PREFS = "DoubleTapDistance";
    public const string XAXIS_DEAD_ZONE_PREFS = "XAxisDeadZone";
    public const string SAFE_AREA_PADDING_PREFS = "SafeAreaPadding";
    public const string MASTER_VOLUME_PREFS = "MasterVolume";
    public const string BGM_VOLUME_PREFS = "BGMVolume";
    public const string SFX_VOLUME_PREFS = "SFXVolume";
    public const string UI_VOLUME_PREFS = "UIVolume";
    public const string VOIP_VOLUME_PREFS = "VOIPVolume";
    public const string INGAME_VOIP_PREFS = "IngameVoip";
    public const string MUTE_EVERYONE_PREFS = "MuteEveryone";
    public const string POSTPROCESSING_PREFS = "PostProcessing";
    public const string POINT_LIGHT_PREFS = "PointLight";
    public const string MICROPHONE_PREFS = "mic_device";
    public const string HUD_VISIBILITY_PREFS = "HUDVisibility";
    public const string DECALS_PER_FRAME_PREFS = "DecalsPerFrame";
    public const string SERVER_TYPE_FILTER_PREFS = "ServerTypeFilter";
    public const string GAMEMODE_FILTER_PREFS = "GameModeFilter";
    public const string NOT_FULL_FILTER_PREFS = "NotFullFilter";
    public const string MAX_LOD_LEVEL_PREFS = "MaxLODLevel";
    public const string TEXTURE_QUALITY_PREFS = "TextureQuality";
    public const string CHARACTER_PREFS = "character";
    public const string HQ_CHARACTERS_PREFS = "HQCharacters";
    public const string HQ_SHADERS_PREFS = "HQShaders";

    // Earned hats.
    public const string WINNER_CAP = "hat_cap_winner";
    public const string MECHANIC_CAP = "hat_cap_mechanic";
    public const string SEEKER_CAP = "hat_cap_seeker";
    public const string KILLER_CAP = "hat_cap_killer";
    public const string LOSER_CAP = "hat_cap_loser";

    /// <summary>The usage field of a perk-use message.</summary>
    public enum PERK_USAGE
    {
        USED = 0,
        NOT_USED = 1,
        END_USAGE = 2,
    }

    public enum LOBBY_RESPONSE
    {
        LOBBY_FAILURE = 1,
        WRONG_BUILD_VERSION = 2,
    }

    public enum FRIEND_REQUEST_TYPE
    {
        PENDING = 0,
        ACCEPT = 1,
        REMOVE = 2,
    }

    public enum LOBBY_MATCHMAKING_STATUS
    {
        NONE = -1,
        REQUESTING = 0,
        INQUEUE = 1,
        CANCELLED = 2,
    }

    public enum QUALITY
    {
        LOW = 0,
        MEDIUM = 1,
        HIGH = 2,
    }

    public enum FootstepType
    {
        SetGroundSteps = 0,
    }

    public enum HospitalItemFixType
    {
        KeysPut = 0,
        FuelFilled = 1,
    }

    /// <summary>Map scene names, indexed by level (school 0, hospital 1, sewers 2).</summary>
    public static readonly string[] LEVELS = ["SchoolLevel", "HospitalLevel", "SewersLevel"];

    /// <summary>English map titles, indexed by level.</summary>
    public static readonly string[] LEVELS_TITLE = ["SCHOOL", "NEW ZEZEZUR HOSPITAL", "SEWERS"];

    /// <summary>Localisation keys of the map titles, indexed by level.</summary>
    public static readonly string[] LEVEL_KEYS = ["school", "hospital", "sewers"];

    /// <summary>Game mode names, indexed by game mode.</summary>
    public static readonly string[] GAMEMODE_STRING = ["Escape", "Survival"];

    /// <summary>Frame-rate choices indexed by the frame-rate preference; -1 is the platform's default.</summary>
    public static readonly int[] TARGET_FPS = [30, 60, 90, 120, -1];

    /// <summary>Resolution scales indexed by the resolution preference.</summary>
    public static readonly float[] SCREEN_RES = [1.0f, 0.5f];

    /// <summary>Room-list filter values indexed by the server-type filter preference.</summary>
    public static readonly int[] SERVER_TYPE_FILTER = [-1, 0, 1];

    /// <summary>Region numbers indexed by the region preference.</summary>
    public static readonly byte[] SERVER_REGIONS = [255, 0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>
    /// E-mail address, whole text, case-insensitive: a dot-atom or quoted local part (no leading or
    /// trailing dot, no two dots in a row), "@", a domain of letters, digits, underscores, dots and
    /// hyphens that begins and ends with a letter or digit, a dot, and a top-level part of letters and
    /// dots that begins and ends with a letter.
    /// </summary>
    public static readonly Regex ValidEmailRegex = new(
        @"^(?!\.)(?:""(?:[^""\r\\]|\\[""\r\\])*""|(?:[-a-z0-9!#$%&'*+/=?^_`{|}~]|(?<!\.)\.)+)(?<!\.)"
        + @"@[a-z0-9](?:[a-z0-9_.-]*[a-z0-9])?\.[a-z](?:[a-z.]*[a-z])?\z",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
        TimeSpan.FromSeconds(1));

    /// <summary>1 for the hospital's game manager, 2 for the sewers', 0 for anything else.</summary>
    public static int GetMapIndex(string? gameManagerName) => gameManagerName switch
    {
        "GameManagerHospital" => 1,
        "GameManagerSewers" => 2,
        _ => 0,
    };

    /// <summary>|sum - val| x 100 / sum in integer arithmetic; 0 when sum is 0.</summary>
    public static int CalcPercent(int val, int sum)
    {
        if (sum == 0) return 0;
        long percent = Math.Abs(((long)sum - val) * 100 / sum);
        return (int)Math.Min(percent, int.MaxValue);
    }

    /// <summary>
    /// True for addresses the online client must not dial: loopback, any, broadcast, none, and the
    /// addresses whose leading bytes are 10, 172.16 to 172.31 or 192.168 (of either family).
    /// </summary>
    public static bool IsInternalIp(IPAddress? address)
    {
        if (address is null) return true;
        if (IPAddress.IsLoopback(address)
            || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)
            || address.Equals(IPAddress.Broadcast) || address.Equals(IPAddress.None)
            || address.Equals(IPAddress.IPv6None) || address.Equals(IPAddress.IPv6Loopback))
        {
            return true;
        }
        // The leading-byte ranges are tested on the address bytes of either family.
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return bytes[0] == 10
            || (bytes[0] == 172 && bytes[1] >= 16 && bytes[1] <= 31)
            || (bytes[0] == 192 && bytes[1] == 168);
    }

    /// <summary>Text that does not parse as an address counts as internal.</summary>
    public static bool IsInternalIp(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !IPAddress.TryParse(text, out IPAddress? address)) return true;
        return IsInternalIp(address);
    }
}
