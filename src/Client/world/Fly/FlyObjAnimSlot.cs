using System.Numerics;
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Routines;

namespace GamePlay;

/// <summary>One flight: what flies, from where to what, how far it has got, and what runs when it lands.</summary>
public class FlyObjAnimSlot
{
    /// <summary>Launched: it moves each frame.</summary>
    public bool play;
    /// <summary>The flight's number, unique per manager, from 1; a pooled flight keeps the one it was made with.</summary>
    public int index;
    public Transform? trans;
    /// <summary>The sprite setter of a pooled object; none for single flights.</summary>
    public MSprite? sprite;
    public Vector3 startPos;
    public Transform? endTrans;
    public Vector3 endOffset;
    /// <summary>Arc factor: the hop peaks at jumpH / 4.</summary>
    public float jumpH;
    /// <summary>Progress per second: the flight takes 1 / speed seconds.</summary>
    public float speed;
    public float flyTime;
    public Action? singleCallback;
    /// <summary>1 flying, 2 landed (gliding on the ground to the target).</summary>
    public int state;
    /// <summary>The object belongs to the pool and goes back to it.</summary>
    public bool isCache;
    /// <summary>The hop of the previous frame.</summary>
    public float addHeight;
    /// <summary>The hop has started to shrink.</summary>
    public bool isFall;

    /// <summary>The pending launch of a batch member; null once launched or for single flights.</summary>
    internal Coroutine? launch;
    /// <summary>Where the target last was: a target destroyed mid-flight is flown to there.</summary>
    internal Vector3 lastTarget;
    internal bool targetLost;
    /// <summary>In the manager's list of flights.</summary>
    internal bool inFlight;
    /// <summary>In the pool's list of idle flights.</summary>
    internal bool inPool;
    /// <summary>Moves on every use of a pooled flight, so a late launch or a finished callback of an earlier use leaves a later one alone.</summary>
    internal int use;
}
