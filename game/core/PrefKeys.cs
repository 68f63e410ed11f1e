namespace Rushline.Game;

/// <summary>The five keys of the player's saved progress in the preference store.</summary>
public static class PrefKeys
{
    public const string GoldAmount = "GoldAmount";
    public const string KeyAmount = "KeyAmount";
    public const string Levelpassed = "Levelpassed";
    public const string Highscor = "Highscor";
    public const string Highscor1 = "Highscor1";
}
