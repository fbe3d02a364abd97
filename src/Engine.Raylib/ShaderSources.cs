using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// GLSL of the engine's programs. Each runs on rlgl's batch with rlgl's attribute and uniform names, so a
/// batch drawn with one of them looks like a default batch to rlgl. Vertex positions reach rlgl already in
/// world space (the model transform is applied on the CPU; in screen space world units are pixels), so the
/// vertex stage passes them on and the fragment stage tests them against world-space rectangles.
/// One body serves desktop GL 3.3, GL 2.1 and GLES 2: the header maps the keywords.
/// </summary>
internal static class ShaderSources
{
    static string Header(GlVersion version, bool fragment) => version switch
    {
        GlVersion.OpenGl33 or GlVersion.OpenGl43 => fragment
            ? "#version 330\n#define VARYING in\n#define TEXTURE texture\nout vec4 finalColor;\n#define FRAG_OUT finalColor\n"
            : "#version 330\n#define ATTRIBUTE in\n#define VARYING out\n",
        GlVersion.OpenGlEs20 => fragment
            ? "#version 100\nprecision mediump float;\n#define VARYING varying\n#define TEXTURE texture2D\n#define FRAG_OUT gl_FragColor\n"
            : "#version 100\n#define ATTRIBUTE attribute\n#define VARYING varying\n",
        _ => fragment
            ? "#version 120\n#define VARYING varying\n#define TEXTURE texture2D\n#define FRAG_OUT gl_FragColor\n"
            : "#version 120\n#define ATTRIBUTE attribute\n#define VARYING varying\n",
    };

    public static string Vertex(GlVersion version) => Header(version, false) + """
        ATTRIBUTE vec3 vertexPosition;
        ATTRIBUTE vec2 vertexTexCoord;
        ATTRIBUTE vec4 vertexColor;
        uniform mat4 mvp;
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        VARYING vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by every fragment stage: inputs, the clip test, and the local space of the overlays.
    const string Common = """
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        VARYING vec2 fragWorld;
        uniform sampler2D texture0;
        uniform float _UseClipRect;
        uniform vec4 _ClipRect;
        bool outsideClip()
        {
            return _UseClipRect > 0.5 && (fragWorld.x < _ClipRect.x || fragWorld.y < _ClipRect.y
                || fragWorld.x >= _ClipRect.z || fragWorld.y >= _ClipRect.w);
        }
        uniform vec4 _GuideSpace;
        vec2 localPoint()
        {
            vec2 scale = vec2(abs(_GuideSpace.z) > 1e-6 ? _GuideSpace.z : 1.0, abs(_GuideSpace.w) > 1e-6 ? _GuideSpace.w : 1.0);
            return (fragWorld - _GuideSpace.xy) / scale;
        }
        """;

    const string ClipBody = """
        void main()
        {
            if (outsideClip()) discard;
            FRAG_OUT = TEXTURE(texture0, fragTexCoord) * fragColor;
        }
        """;

    // The window's values move as the component mirrors them: each in a straight line at its share of the
    // speed, so all five arrive together after (largest change) / speed seconds; a speed of 0 or less arrives at once.
    const string GuideBody = """
        uniform vec4 _Center;
        uniform vec4 _InitCenter;
        uniform float _Width;
        uniform float _Height;
        uniform float _InitWidth;
        uniform float _InitHeight;
        uniform float _Ellipse;
        uniform float _InitEllipse;
        uniform float _Speed;
        uniform float _StarTime;
        uniform float _SceneTime;
        float changeOf(float from, float to) { return max(abs(from - to), 1.0); }
        float reached(float from, float to, float change, float most, float elapsed)
        {
            if (_Speed <= 0.0) return to;
            float step = elapsed * change / most * _Speed;
            if (from > to) return max(to, from - step);
            if (from < to) return min(to, from + step);
            return to;
        }
        void main()
        {
            if (outsideClip()) discard;
            float cx = changeOf(_InitCenter.x, _Center.x);
            float cy = changeOf(_InitCenter.y, _Center.y);
            float cw = changeOf(_InitWidth, _Width);
            float ch = changeOf(_InitHeight, _Height);
            float ce = changeOf(_InitEllipse, _Ellipse);
            float most = max(max(max(cx, cy), max(cw, ch)), ce);
            float elapsed = _SceneTime - _StarTime;
            vec2 centre = vec2(reached(_InitCenter.x, _Center.x, cx, most, elapsed), reached(_InitCenter.y, _Center.y, cy, most, elapsed));
            vec2 halfSize = max(vec2(reached(_InitWidth, _Width, cw, most, elapsed), reached(_InitHeight, _Height, ch, most, elapsed)) * 0.5, vec2(0.0));
            float radius = clamp(reached(_InitEllipse, _Ellipse, ce, most, elapsed), 0.0, min(halfSize.x, halfSize.y));
            vec2 q = abs(localPoint() - centre) - halfSize + vec2(radius);
            float outside = length(max(q, vec2(0.0))) + min(max(q.x, q.y), 0.0) - radius;
            vec4 colour = TEXTURE(texture0, fragTexCoord) * fragColor;
            colour.a *= clamp(outside + 0.5, 0.0, 1.0);
            FRAG_OUT = colour;
        }
        """;

    const string HoleBody = """
        uniform float _MaskType;
        uniform vec4 _Origin;
        void main()
        {
            if (outsideClip()) discard;
            vec4 colour = TEXTURE(texture0, fragTexCoord) * fragColor;
            if (abs(_MaskType) < 0.5)
            {
                float outside = length(localPoint() - _Origin.xy) - _Origin.z;
                colour.a *= clamp(outside + 0.5, 0.0, 1.0);
            }
            FRAG_OUT = colour;
        }
        """;

    /// <summary>The fragment stage of <paramref name="program"/>; null for a program this back end does not know.</summary>
    public static string? Fragment(ShaderProgram program, GlVersion version)
    {
        string? body = ReferenceEquals(program, ShaderProgram.Clip) ? ClipBody
            : ReferenceEquals(program, ShaderProgram.Guide) ? GuideBody
            : ReferenceEquals(program, ShaderProgram.Hole) ? HoleBody
            : null;
        return body is null ? null : Header(version, true) + Common + body;
    }
}
