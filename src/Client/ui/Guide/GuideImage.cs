using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using LuaHost;
using LuaHost.References;
using EngineTime = Engine.Time.Time;

namespace ScriptApi;

/// <summary>
/// The tutorial's darkened overlay with a window over the control to touch. The window's centre, width, height
/// and ellipse (its corner radius) animate from start values to targets; the image's material carries both and
/// the clock to the overlay program, which draws the window where this component's own mirror of the animation
/// has it. Values are in the image's local units around its pivot. When every value has arrived, the end
/// callback runs once. Its material is its own (a copy made when it is created), so several overlays never
/// share a window.
/// </summary>
public class GuideImage : Image
{
    public Vector2 _Center, _InitCenter;
    public float _Width, _InitWidth, _Height, _InitHeight, _Ellipse, _InitEllipse;
    public Vector2 CurCenter;
    public float CurWidth, CurHeight, CurEllipse;
    public float CurSpeed;
    /// <summary>Start of the animation in seconds since the scene was loaded.</summary>
    public float CurStarTime;
    public float MaxChangeNum = 1f;
    public float ChangeCenterX = 1f, ChangeCenterY = 1f, ChangeWidth = 1f, ChangeHeight = 1f, ChangeEllipse = 1f;
    public LuaFunction? animationEndCallBack;

    Vector4 _space = new(float.NaN);

    /// <summary>Seconds since the current scene was loaded: the clock the overlay program runs on too.</summary>
    static float Now => EngineTime.timeSinceLevelLoad;

    protected override void Awake()
    {
        base.Awake();
        var m = material;
        var own = new Material(m) { name = m.name + " (Instance)" };
        if (ReferenceEquals(m, defaultMaterial)) own.shaderName = ShaderProgram.GuideShaderName;
        material = own;
        SyncSpace();
    }

    /// <summary>Starts an animation from the start values to the targets.</summary>
    public void initPlace(float posX, float posY, float initPosX, float initPosY, float width, float height,
        float initWidth, float initHeight, float ellipse, float initEllipse, float speed)
    {
        _Center = new Vector2(posX, posY);
        _InitCenter = new Vector2(initPosX, initPosY);
        _Width = width; _Height = height; _InitWidth = initWidth; _InitHeight = initHeight;
        _Ellipse = ellipse; _InitEllipse = initEllipse;
        CurSpeed = speed;
        CurStarTime = Now;
        var m = material;
        m.SetVector("_Center", new Vector4(posX, posY, 0, 0));
        m.SetVector("_InitCenter", new Vector4(initPosX, initPosY, 0, 0));
        m.SetFloat("_Width", width);
        m.SetFloat("_Height", height);
        m.SetFloat("_InitWidth", initWidth);
        m.SetFloat("_InitHeight", initHeight);
        m.SetFloat("_Ellipse", ellipse);
        m.SetFloat("_InitEllipse", initEllipse);
        m.SetFloat("_Speed", speed);
        m.SetFloat("_StarTime", CurStarTime);
        UpdateChangeNums();
        // Until the first frame the window is where it starts.
        CurCenter = _InitCenter; CurWidth = _InitWidth; CurHeight = _InitHeight; CurEllipse = _InitEllipse;
    }

    /// <summary>Moves the window to new targets from wherever the animation has it.</summary>
    public void changePlace(float posX, float posY, float width, float height, float ellipse, float speed)
    {
        var m = material;
        var centre = new Vector2(posX, posY);
        bool centreMoved = centre != _Center, widthMoved = width != _Width, heightMoved = height != _Height, ellipseMoved = ellipse != _Ellipse;
        if (centreMoved || widthMoved || heightMoved || ellipseMoved)
        {
            CurStarTime = Now;
            m.SetFloat("_StarTime", CurStarTime);
        }
        _InitCenter = CurCenter;
        m.SetVector("_InitCenter", new Vector4(CurCenter.X, CurCenter.Y, 0, 0));
        _InitWidth = CurWidth;
        m.SetFloat("_InitWidth", CurWidth);
        _InitHeight = CurHeight;
        m.SetFloat("_InitHeight", CurHeight);
        _InitEllipse = CurEllipse;
        m.SetFloat("_InitEllipse", CurEllipse);
        if (centreMoved) { _Center = centre; m.SetVector("_Center", new Vector4(posX, posY, 0, 0)); }
        if (widthMoved) { _Width = width; m.SetFloat("_Width", width); }
        if (heightMoved) { _Height = height; m.SetFloat("_Height", height); }
        if (ellipseMoved) { _Ellipse = ellipse; m.SetFloat("_Ellipse", ellipse); }
        CurSpeed = speed;
        m.SetFloat("_Speed", speed);
        UpdateChangeNums();
    }

    public void setAnimationEndCallBack(LuaFunction? func) => animationEndCallBack = func;

    public void removeAnimationEndCallBack() => animationEndCallBack = null;

    /// <summary>The largest change amount, the first of centre x, centre y, width, height, ellipse winning a tie.</summary>
    public float getMaxChangeNum()
    {
        float most = ChangeCenterX;
        if (ChangeCenterY > most) most = ChangeCenterY;
        if (ChangeWidth > most) most = ChangeWidth;
        if (ChangeHeight > most) most = ChangeHeight;
        if (ChangeEllipse > most) most = ChangeEllipse;
        return most;
    }

    /// <summary>
    /// Where one value has got to: from its start towards its target at its share of the speed, never past the
    /// target. A speed of 0 or less arrives at once (it would otherwise never arrive, or run away).
    /// </summary>
    public float formatChangeNum(float initNum, float num, float changeNum)
    {
        if (!(CurSpeed > 0f)) return num;
        float rate = changeNum / MaxChangeNum * CurSpeed;
        float elapsed = Now - CurStarTime;
        if (initNum > num) return MathF.Max(num, initNum - elapsed * rate);
        if (initNum < num) return MathF.Min(num, initNum + elapsed * rate);
        return num;
    }

    void UpdateChangeNums()
    {
        ChangeCenterX = Change(_InitCenter.X, _Center.X);
        ChangeCenterY = Change(_InitCenter.Y, _Center.Y);
        ChangeWidth = Change(_InitWidth, _Width);
        ChangeHeight = Change(_InitHeight, _Height);
        ChangeEllipse = Change(_InitEllipse, _Ellipse);
        MaxChangeNum = getMaxChangeNum();
    }

    static float Change(float from, float to) => MathF.Max(MathF.Abs(from - to), 1f);

    protected override void Update()
    {
        SyncSpace();
        CurCenter = new Vector2(formatChangeNum(_InitCenter.X, _Center.X, ChangeCenterX), formatChangeNum(_InitCenter.Y, _Center.Y, ChangeCenterY));
        CurWidth = formatChangeNum(_InitWidth, _Width, ChangeWidth);
        CurHeight = formatChangeNum(_InitHeight, _Height, ChangeHeight);
        CurEllipse = formatChangeNum(_InitEllipse, _Ellipse, ChangeEllipse);
        var callback = animationEndCallBack;
        if (callback is null || !callback.IsAlive) return;
        if (CurCenter != _Center || CurWidth != _Width || CurHeight != _Height || CurEllipse != _Ellipse) return;
        animationEndCallBack = null;
        try { callback.Call(); }
        catch (LuaException ex) { Log.Error($"GuideImage: the animation end callback failed: {ex.Message}"); }
    }

    // Where the image's local units are in the world, for the overlay program: the pivot and the scale.
    void SyncSpace()
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var space = new Vector4(p.X, p.Y, s.X, s.Y);
        if (space == _space) return;
        _space = space;
        material.SetVector("_GuideSpace", space);
    }
}
