using Engine.Core;
using Engine.UI;
using Time = Engine.Time.Time;

/// <summary>One timed step of a text animation: every character comes in within <see cref="duration"/> seconds.</summary>
public sealed class TextAnimationSequence
{
    public float duration = 1f;
    /// <summary>How far below its place (in canvas units) a character starts.</summary>
    public float rise = 8f;
}

/// <summary>A text animation: its sequences play one after another.</summary>
public sealed class TextAnimationClip
{
    public readonly List<TextAnimationSequence> sequences = new() { new TextAnimationSequence() };
}

/// <summary>A slot of the animation component; each holds one animation.</summary>
public sealed class TextAnimationSlot
{
    public TextAnimationClip animation = new();
}

/// <summary>
/// A per-character text animation over the mesh of the UI text on its object: while a sequence plays, the
/// characters come in one after another, each fading in as it rises to its place; the end event fires once
/// when the last sequence is done. Stopping shows the text as it stands at rest.
/// </summary>
public class TextAnimation : BaseMeshEffect
{
    public readonly List<TextAnimationSlot> animationSlots = new() { new TextAnimationSlot() };

    /// <summary>Raised once when an animation played to its end.</summary>
    public readonly UIEvent onAnimationEnd = new();

    TextAnimationClip? m_playing;
    int m_sequence;
    float m_elapsed;

    public bool isPlaying => m_playing is not null;

    /// <summary>Starts the animation of slot <paramref name="index"/> from its first sequence; an empty slot is ignored.</summary>
    public void PlayAnimation(int index)
    {
        if (index < 0 || index >= animationSlots.Count || animationSlots[index].animation.sequences.Count == 0)
        {
            Engine.Logging.Log.Warning("TextAnimation " + name + ": there is no animation " + index + " to play");
            return;
        }
        m_playing = animationSlots[index].animation;
        m_sequence = 0;
        m_elapsed = 0f;
        Refresh();
    }

    /// <summary>Stops every animation; with <paramref name="showAtRest"/> the characters stand in their places.</summary>
    public void StopAllAnimations(bool showAtRest)
    {
        m_playing = null;
        if (showAtRest) Refresh();
    }

    protected override void Update()
    {
        if (m_playing is null) return;
        m_elapsed += Time.deltaTime;
        var sequence = m_playing.sequences[m_sequence];
        if (m_elapsed >= sequence.duration)
        {
            m_elapsed = 0f;
            if (++m_sequence >= m_playing.sequences.Count)
            {
                m_playing = null;
                Refresh();
                onAnimationEnd.Invoke();
                return;
            }
        }
        Refresh();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || m_playing is null || vh.currentVertCount == 0) return;
        var sequence = m_playing.sequences[m_sequence];
        int characters = vh.currentVertCount / 4;
        // Character i starts at i / n of the duration and takes one n-th of it.
        float progressInChars = sequence.duration > 0f ? m_elapsed / sequence.duration * characters : characters;
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            float p = Math.Clamp(progressInChars - i / 4, 0f, 1f);
            vh.PopulateUIVertex(ref v, i);
            v.position.Y -= (1f - p) * sequence.rise;
            v.color.a = (byte)(v.color.a * p);
            vh.SetUIVertex(v, i);
        }
    }
}
