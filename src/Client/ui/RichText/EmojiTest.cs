using Engine.Core;
using Time = Engine.Time.Time;

namespace EmojiText;

/// <summary>
/// A developer check of the rich text on the same object: on its first frame it loads the emoji table and shows a
/// greeting with four emoji; a second later it shows "1122".
/// </summary>
public class EmojiTest : Behaviour
{
    public const string Greeting = "Hello \U0001F600\U0001F600\U0001F600\U0001F600";

    float m_elapsed;
    int m_step;

    protected override void Update()
    {
        var widget = GetComponent<EmojiText>();
        if (!widget) return;
        if (m_step == 0)
        {
            EmojiText.initData();
            widget!.text = Greeting;
            m_step = 1;
            return;
        }
        if (m_step != 1) return;
        m_elapsed += Time.deltaTime;
        if (m_elapsed < 1f) return;
        widget!.text = "1122";
        m_step = 2;
    }
}
