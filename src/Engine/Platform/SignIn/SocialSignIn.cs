namespace Engine.Platform.SignIn;

/// <summary>The social sign-in service of this process: the desktop one until the player or a test puts another in its place.</summary>
public static class SocialSignIn
{
    static readonly object Gate = new();
    static ISocialSignIn? s_service;

    public static ISocialSignIn Service
    {
        get { lock (Gate) return s_service ??= new DesktopSocialSignIn(LocalAccountStore.FromApplication(), SignInDialogs.Shared); }
        set { lock (Gate) s_service = value; }
    }

    /// <summary>Drops a replacement and abandons a shown sign-in dialog; the desktop service is made again on next use.</summary>
    public static void Reset()
    {
        lock (Gate) s_service = null;
        SignInDialogs.Shared.Forget();
    }
}
