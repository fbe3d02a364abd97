using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;
using LuaHost.Binding;
using Text = Engine.UI.Text;

namespace LuaHost.EngineBindLists;

// The UI toolkit and the rendering types the scripts build screens with, under the engine's own
// names (Engine.UI.Text, Engine.Rendering.Camera, ...). This is a second file of the engine list.
// Color, Rect and the vectors cross by value and need no entry. Left out: what only the canvas
// update, the render pass and the input hook drive (mesh building, batching, dirty marking by
// hand, the event module's per-frame processing), and the tests' reset hooks.
// Core and canvases
[LuaBind(typeof(UIBehaviour), Only = new[] { "IsActive", "IsDestroyed" })]
[LuaBind(typeof(RectTransform))]
[LuaBind(typeof(RectTransform.Edge))]
[LuaBind(typeof(RectTransform.Axis))]
[LuaBind(typeof(RectTransformUtility))]
[LuaBind(typeof(Canvas), Exclude = new[] { "willRenderCanvases", "batchStats" })]
[LuaBind(typeof(RenderMode))]
[LuaBind(typeof(CanvasScaler))]
[LuaBind(typeof(CanvasScaler.ScaleMode))]
[LuaBind(typeof(CanvasScaler.ScreenMatchMode))]
[LuaBind(typeof(CanvasGroup), Exclude = new[] { "IsRaycastLocationValid" })]
[LuaBind(typeof(CanvasRenderer), Only = new[] { "GetAlpha", "SetAlpha", "GetColor", "SetColor", "GetInheritedAlpha", "GetAbsoluteDepth", "cull", "isCulledByClip" })]
// Graphics and text
[LuaBind(typeof(Graphic), Exclude = new[]
{
    "Rebuild", "LayoutComplete", "GraphicUpdateComplete", "SetAllDirty", "SetLayoutDirty",
    "SetVerticesDirty", "SetMaterialDirty",
})]
[LuaBind(typeof(MaskableGraphic), Exclude = new[] { "RecalculateClipping", "RecalculateMasking", "onCullStateChanged" })]
[LuaBind(typeof(Image), Exclude = new[] { "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical" })]
[LuaBind(typeof(Image.Type))]
[LuaBind(typeof(Image.FillMethod))]
[LuaBind(typeof(Image.OriginHorizontal))]
[LuaBind(typeof(Image.OriginVertical))]
[LuaBind(typeof(Image.Origin90))]
[LuaBind(typeof(Image.Origin180))]
[LuaBind(typeof(Image.Origin360))]
[LuaBind(typeof(RawImage))]
[LuaBind(typeof(Text), Exclude = new[]
{
    "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "cachedTextGenerator",
    "cachedTextGeneratorForLayout", "GetGenerationSettings",
})]
[LuaBind(typeof(EmptyGraphic))]
[LuaBind(typeof(Shadow), Exclude = new[] { "ModifyMesh" })]
[LuaBind(typeof(Outline), Exclude = new[] { "ModifyMesh" })]
[LuaBind(typeof(Font), Only = new[] { "name", "fontSize", "lineHeight", "dynamic", "HasCharacter" })]
[LuaBind(typeof(FontLibrary), Only = new[] { "Get", "TryGet", "defaultFont", "names" })]
[LuaBind(typeof(TextAnchor))]
[LuaBind(typeof(HorizontalWrapMode))]
[LuaBind(typeof(VerticalWrapMode))]
[LuaBind(typeof(FontStyle))]
// Masks and layout
[LuaBind(typeof(Mask), Exclude = new[] { "IsRaycastLocationValid" })]
[LuaBind(typeof(RectMask2D), Exclude = new[] { "IsRaycastLocationValid" })]
[LuaBind(typeof(LayoutElement), Exclude = new[] { "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical" })]
[LuaBind(typeof(LayoutGroup), Exclude = new[]
{
    "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "SetLayoutHorizontal", "SetLayoutVertical",
})]
[LuaBind(typeof(HorizontalOrVerticalLayoutGroup))]
[LuaBind(typeof(HorizontalLayoutGroup))]
[LuaBind(typeof(VerticalLayoutGroup))]
[LuaBind(typeof(GridLayoutGroup))]
[LuaBind(typeof(GridLayoutGroup.Corner))]
[LuaBind(typeof(GridLayoutGroup.Axis))]
[LuaBind(typeof(GridLayoutGroup.Constraint))]
[LuaBind(typeof(ContentSizeFitter), Exclude = new[] { "SetLayoutHorizontal", "SetLayoutVertical" })]
[LuaBind(typeof(ContentSizeFitter.FitMode))]
[LuaBind(typeof(RectOffset))]
[LuaBind(typeof(LayoutRebuilder), Only = new[] { "ForceRebuildLayoutImmediate", "MarkLayoutForRebuild" })]
[LuaBind(typeof(LayoutUtility))]
// Controls and their events
[LuaBind(typeof(Selectable), Exclude = new[]
{
    "OnMove", "OnPointerDown", "OnPointerUp", "OnPointerEnter", "OnPointerExit", "OnSelect", "OnDeselect",
})]
[LuaBind(typeof(Selectable.Transition))]
[LuaBind(typeof(ColorBlock))]
[LuaBind(typeof(SpriteState))]
[LuaBind(typeof(Navigation))]
[LuaBind(typeof(Navigation.Mode))]
[LuaBind(typeof(Button), Exclude = new[] { "OnPointerClick", "OnSubmit" })]
[LuaBind(typeof(Button.ButtonClickedEvent))]
[LuaBind(typeof(Toggle), Exclude = new[] { "OnPointerClick", "OnSubmit" })]
[LuaBind(typeof(Toggle.ToggleEvent))]
[LuaBind(typeof(Toggle.ToggleTransition))]
[LuaBind(typeof(ToggleGroup))]
[LuaBind(typeof(Slider), Exclude = new[] { "OnDrag", "OnInitializePotentialDrag" })]
[LuaBind(typeof(Slider.SliderEvent))]
[LuaBind(typeof(Slider.Direction))]
[LuaBind(typeof(Scrollbar), Exclude = new[] { "OnBeginDrag", "OnDrag", "OnInitializePotentialDrag" })]
[LuaBind(typeof(Scrollbar.ScrollEvent))]
[LuaBind(typeof(Scrollbar.Direction))]
[LuaBind(typeof(ScrollRect), Exclude = new[]
{
    "OnInitializePotentialDrag", "OnBeginDrag", "OnEndDrag", "OnDrag", "OnScroll",
})]
[LuaBind(typeof(ScrollRect.ScrollRectEvent))]
[LuaBind(typeof(ScrollRect.MovementType))]
[LuaBind(typeof(ScrollRect.ScrollbarVisibility))]
[LuaBind(typeof(InputField), Exclude = new[]
{
    "OnUpdateSelected", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerClick", "OnSubmit", "OnSelect",
    "OnDeselect", "OnPointerDown",
})]
[LuaBind(typeof(InputField.SubmitEvent))]
[LuaBind(typeof(InputField.OnChangeEvent))]
[LuaBind(typeof(InputField.EndEditEvent))]
[LuaBind(typeof(InputField.ContentType))]
[LuaBind(typeof(InputField.LineType))]
[LuaBind(typeof(InputField.InputType))]
[LuaBind(typeof(InputField.CharacterValidation))]
[LuaBind(typeof(UIEvent))]
// Event system
[LuaBind(typeof(EventSystem), Exclude = new[] { "inputHookOrder", "UpdateModules", "RaycastAll" })]
[LuaBind(typeof(BaseInputModule), Only = new[] { "IsPointerOverGameObject", "ShouldActivateModule", "IsModuleSupported" })]
[LuaBind(typeof(PointerInputModule), Only = new string[0])]
[LuaBind(typeof(StandaloneInputModule), Exclude = new[] { "Process", "ActivateModule", "DeactivateModule" })]
[LuaBind(typeof(BaseRaycaster), Only = new[] { "eventCamera", "sortOrderPriority", "renderOrderPriority", "rootRaycaster" })]
[LuaBind(typeof(GraphicRaycaster), Exclude = new[] { "Raycast" })]
[LuaBind(typeof(GraphicRaycaster.BlockingObjects))]
[LuaBind(typeof(AbstractEventData))]
[LuaBind(typeof(BaseEventData))]
[LuaBind(typeof(PointerEventData))]
[LuaBind(typeof(PointerEventData.InputButton))]
[LuaBind(typeof(PointerEventData.FramePressState))]
[LuaBind(typeof(AxisEventData))]
[LuaBind(typeof(MoveDirection))]
[LuaBind(typeof(RaycastResult))]
// Rendering
[LuaBind(typeof(Camera))]
[LuaBind(typeof(CameraClearFlags))]
[LuaBind(typeof(Sprite))]
[LuaBind(typeof(SpriteMeshType))]
[LuaBind(typeof(Texture2D))]
[LuaBind(typeof(TextureFormat))]
[LuaBind(typeof(FilterMode))]
[LuaBind(typeof(TextureWrapMode))]
[LuaBind(typeof(Material))]
[LuaBind(typeof(RenderTexture))]
public static partial class EngineBindings
{
}
