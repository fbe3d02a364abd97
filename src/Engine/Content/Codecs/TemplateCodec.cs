/*
 * Decodes the payload as UTF-8 text and parses it into an ObjectTemplate; a failed parse becomes a
 * ContentException with the parser's message, or a general one when it gives none.
 */
using System.Text;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Object templates: the template file's JSON (docs/formats.md, scene and template files).</summary>
internal sealed class TemplateCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Template;
    public override Type AssetType => typeof(ObjectTemplate);

    public override object Decode(byte[] payload, string entryName)
    {
        if (!ObjectTemplate.TryParse(Encoding.UTF8.GetString(payload), entryName, out var template, out var error))
            throw new ContentException(error ?? $"'{entryName}' is not a template");
        return template!;
    }
}
