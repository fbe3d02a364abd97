/// <summary>Kept for the iOS build's scene, which names it; the launch language needs nothing from it.</summary>
public class CheckIOSLanguage
{
}
