namespace Script.Android.Bean;

/// <summary>The Java SDK's languages; the bridge passes languages as plain numbers, so nothing converts through this.</summary>
public enum GameLanguage
{
    System = 0,
    ZhCn = 1,
    ZhHk = 2,
    En = 3,
    Dutch = 4,
    French = 5,
    German = 6,
    Italian = 7,
    Japanese = 8,
    Portuguese = 9,
    Russian = 10,
    Spanish = 11,
}
