using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.Navigation;
using LuaHost.References;
using EngineTime = Engine.Time.Time;

namespace ScriptApi;

/// <summary>
/// The scripts' handle on one walking agent: sends it to a destination and calls back on arrival, sets its
/// re-planning, forwards its path corners, and switches its local avoidance off near the goal and while it is
/// stuck (two slow one-second samples since the last free one), on again once it walks freely or arrives. Also
/// keeps a few numbers and a debugging history for the scripts. Starts disabled; the frame step runs once a
/// destination is set. Lua functions run only while alive; a destroyed agent or avoidance is skipped and logged.
/// </summary>
public class AIController : Behaviour
{
    /// <summary>Lines the history keeps; older ones are dropped first.</summary>
    public const int HistoryLineLimit = 200;

    public NavAgent? m_aiPath;
    public INavAgent? m_iAstartAI;
    public NavAvoidance? m_rvoController;
    public LuaFunction? m_moveToDestCallBack;
    public LuaFunction? m_pathCornersCallBack;
    public bool m_moving;
    public Vector3 m_destPos;
    public float testDistance;
    public int index, posIndex, interactPosIndex;
    public float m_disableRvoDistance = 1.5f;
    public float m_reachedDestinationDistance;
    public float m_detectDistanceCount;
    public Vector3 m_prevPos;
    public int m_freezeCount;
    public float m_moveToExactDestTime = 0.19f;
    public float m_stuckDetectDistance = 0.4f;
    public float m_stuckOverDetectDistance = 1.0f;

    [DoNotClone] readonly StringBuilder _history = new();
    [DoNotClone] readonly Queue<int> _historyLines = new();
    [DoNotClone] string? _historyText = "";
    [DoNotClone] bool _saidAgentGone;

    protected override void Awake() => enabled = false;

    /// <summary>The debugging lines, each "hh:mm:ss  content\n" on the 12-hour clock, at most <see cref="HistoryLineLimit"/>.</summary>
    public string history
    {
        get => _historyText ??= _history.ToString();
        set
        {
            _history.Clear();
            _historyLines.Clear();
            _history.Append(value);
            // A text set by the scripts counts as one line, dropped first when the history fills.
            if (_history.Length > 0) _historyLines.Enqueue(_history.Length);
            _historyText = value ?? "";
        }
    }

    public void initComponent()
    {
        m_aiPath = GetComponent<NavAgent>();
        m_iAstartAI = m_aiPath;
        m_rvoController = GetComponent<NavAvoidance>();
        if (m_aiPath == null)
        {
            Log.Warning("AIController.initComponent: " + name + " has no path-finding agent");
            return;
        }
        m_aiPath.enabled = true;
        m_aiPath.autoRepath.maximumPeriod = 100f;
        m_aiPath.onPathComplete = OnPathComplete;
    }

    NavAgent? Agent(string member)
    {
        var agent = m_aiPath;
        if (agent != null) { _saidAgentGone = false; return agent; }
        if (!_saidAgentGone)
        {
            _saidAgentGone = true;
            Log.Warning("AIController." + member + ": " + (agent is null ? "initComponent has not found an agent" : "the agent is destroyed") + "; skipped");
        }
        return null;
    }

    public void setAIDestination(Vector3 pos, LuaFunction? moveToDestCallBack)
    {
        m_moveToDestCallBack = moveToDestCallBack;
        m_destPos = pos;
        var agent = Agent("setAIDestination");
        if (agent != null)
        {
            agent.destination = pos;
            agent.isStopped = false;
        }
        m_moving = true;
        enabled = true;
    }

    public void setAIDestination(Vector3 pos) => setAIDestination(pos, null);

    public void setIsStopMove(bool value)
    {
        var agent = Agent("setIsStopMove");
        if (agent != null) agent.isStopped = value;
    }

    public void setSpeed(float speed)
    {
        var agent = Agent("setSpeed");
        if (agent != null) agent.maxSpeed = speed;
    }

    public void setAIPathEnable(bool value)
    {
        var agent = Agent("setAIPathEnable");
        if (agent != null) agent.enabled = value;
    }

    public void setCanMove(bool value)
    {
        var agent = Agent("setCanMove");
        if (agent != null) agent.canMove = value;
    }

    /// <summary>1: plan again every second; anything else: dynamic re-planning with the longest wait unchanged.</summary>
    public void changeRecalculatePathMode(int mode)
    {
        var agent = Agent("changeRecalculatePathMode");
        if (agent == null) return;
        if (mode == 1)
        {
            agent.autoRepath.mode = RepathMode.EveryNSeconds;
            agent.autoRepath.period = 1f;
        }
        else agent.autoRepath.mode = RepathMode.Dynamic;
    }

    public void setAutoRepathInterval(int value)
    {
        var agent = Agent("setAutoRepathInterval");
        if (agent != null) agent.autoRepath.maximumPeriod = value;
    }

    /// <summary>The function gets the path's corners (a list of points) after each successful search.</summary>
    public void getPathCorners(LuaFunction? cb) => m_pathCornersCallBack = cb;

    void OnPathComplete(IReadOnlyList<Vector3> corners)
    {
        var cb = m_pathCornersCallBack;
        if (cb is not { IsAlive: true }) return;
        try { cb.Call(corners.ToList()); }
        catch (Exception e) { Log.Exception(e, "AIController path corners callback"); }
    }

    public void setDisableRvoDistance(float value) => m_disableRvoDistance = value;
    public void setReachedDestinationDistance(float value) => m_reachedDestinationDistance = value;
    public void setIndex(int value) => index = value;
    public void setPosIndex(int value) => posIndex = value;
    public int getPosIndex() => posIndex;
    public void setInteractPosIndex(int value) => interactPosIndex = value;
    public int getInteractPosIndex() => interactPosIndex;

    /// <summary>Appends the local time ("hh:mm:ss", 12-hour clock, no marker), two spaces, the content and a line feed.</summary>
    public void addHistory(string? content) => AddHistoryAt(content, DateTime.Now);

    /// <summary><see cref="addHistory"/> at a given local time.</summary>
    public void AddHistoryAt(string? content, DateTime localTime)
    {
        int before = _history.Length;
        _history.Append(localTime.ToString("hh:mm:ss", CultureInfo.InvariantCulture)).Append("  ").Append(content).Append('\n');
        _historyLines.Enqueue(_history.Length - before);
        int drop = 0;
        while (_historyLines.Count > HistoryLineLimit) drop += _historyLines.Dequeue();
        if (drop > 0) _history.Remove(0, drop);
        _historyText = null;
    }

    protected override void Update() => Step(EngineTime.deltaTime);

    /// <summary>One frame step of <paramref name="dt"/> seconds (the frame's delta time from Update).</summary>
    public void Step(float dt)
    {
        var agent = m_aiPath;
        if (!m_moving) return;
        if (agent == null)
        {
            Agent("frame step");
            return;
        }
        if (agent.pathPending) return;

        m_detectDistanceCount += dt;
        if (m_detectDistanceCount >= 1f)
        {
            m_detectDistanceCount -= 1f;
            Sample(agent);
        }

        if (agent.reachedDestination)
        {
            m_moving = false;
            SetAvoidance(true);
            var cb = m_moveToDestCallBack;
            if (cb is { IsAlive: true })
            {
                try { cb.Call(); }
                catch (Exception e) { Log.Exception(e, "AIController arrival callback"); }
            }
        }
    }

    void Sample(NavAgent agent)
    {
        var avoidance = m_rvoController;
        if (avoidance is null) return;
        if (avoidance == null)
        {
            Log.Warning("AIController: the avoidance of " + name + " is destroyed; sampling stops");
            m_rvoController = null;
            return;
        }
        var pos = agent.position;
        float dx = pos.X - m_destPos.X, dz = pos.Z - m_destPos.Z;
        float ground = MathF.Sqrt(dx * dx + dz * dz);
        if (avoidance.enabled && ground <= m_disableRvoDistance) avoidance.enabled = false;
        if (agent.reachedDestination) return;
        float moved = Vector3.Distance(m_prevPos, pos);
        testDistance = moved;
        if (moved < m_stuckDetectDistance)
        {
            m_freezeCount++;
            if (m_freezeCount >= 2)
            {
                avoidance.enabled = false;
                m_freezeCount = 0;
            }
        }
        else if (moved >= m_stuckOverDetectDistance)
        {
            m_freezeCount = 0;
            if (ground > m_disableRvoDistance) avoidance.enabled = true;
        }
        m_prevPos = pos;
    }

    void SetAvoidance(bool on)
    {
        var avoidance = m_rvoController;
        if (avoidance is null) return;
        if (avoidance == null)
        {
            Log.Warning("AIController: the avoidance of " + name + " is destroyed; skipped");
            m_rvoController = null;
            return;
        }
        avoidance.enabled = on;
    }
}
