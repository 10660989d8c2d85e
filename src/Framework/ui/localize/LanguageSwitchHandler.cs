namespace Framework.UI;

/// <summary>Told that the scripts switched the language.</summary>
public delegate void LanguageSwitchHandler();
