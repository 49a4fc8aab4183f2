using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// The rich-text kind of input field: it edits, reads and writes its <see cref="InputField.Text"/>
/// exactly as the plain field does. Markup in the text (colour, bold, links) is kept as typed and
/// shown as typed, so the caret, the selection and the character limit count the same characters
/// that are stored.
/// </summary>
[SceneComponent("tmp_field")]
public sealed class RichInputField : InputField
{
}
