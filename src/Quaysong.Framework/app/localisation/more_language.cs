namespace GameLogic;

/// <summary>Keys of the framework's own texts in the texts table (spelled as the scripts know them).</summary>
public enum more_language
{
    CANEL = 0,
    CONFIRM = 1,
    CONFIRM_CLOSE = 2,
    GET_GAME_SETTINGS = 3,
    RETRY = 4,
    GET_GAME_SETTINGS_FAILED = 5,
    GET_GAME_SETTINGS_ERROR = 6,
    GET_VERSION_INFO = 7,
    GET_GAME_SETTINGS_FAILED_CONFIRM_WIFI = 8,
    DOWNlOAD_FILE_FAILED_CONFIRM_WIFI = 9,
    GET_RESOURCES_SETTINGS = 10,
    GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI = 11,
    CHECK_RESOURCES_FILE = 12,
    GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI = 13,
    NOT_WIFI_CONFIRM = 14,
    WIFI_CONFIRM = 15,
    DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI = 16,
    DOWNLOAD_NEWEST_APP = 17,
    DOWNLOAD_PROGRESS_RATE = 18,
    DOWNLOAD_PROGRESS = 19,
    UPDATE_COMPLETE = 20,
    RELOAD_RESOURCES = 21,
    TIPS = 22,
    INIT_FAILED = 23,

    // Beyond the original table: what the update screen says when the data folder, not the network, is at fault.
    NOT_ENOUGH_STORAGE = 24,
    DATA_FOLDER_NOT_WRITABLE = 25,

    // The title of the error shown when the scripts fail to start.
    SCRIPTS_START_FAILED = 26,
}
