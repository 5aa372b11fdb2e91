/*
 * Names the app's editions and scenes; the settings JSON holds an edition as its number, and
 * AppDataRootFolder puts the names KoreaEmbed and Ombrel into a folder name.
 */
namespace Common;

/// <summary>The editions of the app.</summary>
public enum AccountType
{
    /// <summary>
    /// No member is 0, so a default AccountType matches none, and its holders start at Quorvane
    /// explicitly.
    /// </summary>
    Quorvane = 1,
    Brevant = 2,
    KoreaEmbed = 3,
    Ombrel = 101,
}

/// <summary>The full scenes; a member's name is the name of its scene.</summary>
public enum SceneLevel
{
    AppManagerScene = 0,
    ExerciseTest = 1,
    IntroScene = 2,
    LessonsScene = 3,
    LearningScene = 4,
    ProfileSettings = 5,
    ProfileSync = 6,
    Settings = 7,
    Settings_TermsOfService = 8,
    Settings_Options = 9,
    Settings_KidsInformation = 10,
    Settings_About = 11,
    Settings_OpenSource = 12,
    Settings_OpenSourceInfo = 13,
    Settings_Wifi = 14,
    Account = 15,
    Exercise_Song = 16,
    Exercise_Book = 17,
    Exercise_FlashCards = 18,
    Exercise_ImagePlay = 19,
    Exercise_CardMemory = 20,
    Exercise_Construction = 21,
    Exercise_ShadowMatch = 22,
    Exercise_Coloring = 23,
    Exercise_QuizTime = 24,
    Exercise_Trace = 25,
}
