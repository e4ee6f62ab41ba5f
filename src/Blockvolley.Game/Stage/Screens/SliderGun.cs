using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The aim slider's press: the preview follows it while held, and the release launches unless dragged far above.</summary>
public sealed class SliderGun : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool touched;

    public void OnPointerDown(PointerEventData eventData) => touched = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (StageController.HasInstance) StageController.Instance.OnSlideUp(touched);
        touched = false;
    }

    protected override void Update()
    {
        if (!touched || !StageController.HasInstance) return;
        var fingerY = Context.Input.PointerWorld.Y;
        var gm = StageController.Instance;
        if (fingerY > SliderWorldY() + StageController.SliderCancelHeight)
        {
            gm.OnCancelSlide();
            touched = false;
        }
        else gm.OnSlideDown();
    }

    /// <summary>The slider's height in the world, through the main camera.</summary>
    private float SliderWorldY()
    {
        var rect = GetComponent<RectTransform>();
        var cam = Context.Rendering.MainCamera;
        if (rect == null || cam == null) return Transform.Position.Y;
        var r = rect.GetScreenRect();
        return cam.ScreenToWorld(new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f)).Y;
    }
}
