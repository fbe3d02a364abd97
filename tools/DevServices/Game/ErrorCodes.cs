namespace DevServices.Game;

/// <summary>Codes of the demo protocol's Error message.</summary>
public static class ErrorCodes
{
    public const int BadUserName = 1;
    public const int NotARequest = 2;
    public const int Garbage = 3;
    public const int BadFrame = 4;
}
