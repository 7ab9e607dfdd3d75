/*
 * Runs a drop-down settings panel. OnInit finds the parts and hooks the three buttons; OnOpen then
 * takes the switch states from the payload, measures the shut and open heights and leaves the
 * switches invisible and untappable. A gear tap flips m_IsEnabled, stops the opposite routine and
 * starts PanelOpen or PanelClose, which move the bottom edge, fade the switches and spin the gear
 * together. Both routines rely on the heights taken in OnOpen, so that has to run before the gear
 * is used.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// The settings screen: a gear that spins and slides a panel open or shut, holding the sound-effects and vibration
/// switches. A switch tap flips its icon and raises 3008 (sound effects) or 3007 (vibration); the screen keeps no
/// setting itself. The panel animations run one step per fixed step; a gear tap during one reverses it.
/// </summary>
public sealed class UISeting : UIFormBase
{
    public Button? m_SoundEffect;
    public Image? m_SoundEffectCast;
    public Button? m_Shock;
    public Image? m_ShockCast;
    public Button? m_ThisActivate;
    public Image? ThisActivateCast;
    public RectTransform? m_Back;
    /// <summary>
    /// The state the last gear tap asked for; it changes at the tap, before the animation has
    /// ended.
    /// </summary>
    public bool m_IsEnabled;
    /// <summary>
    /// ShowIcons reads indexes 0 to 3, so OnInit replaces a shorter array as a whole.
    /// </summary>
    public Sprite[] m_Icon = Array.Empty<Sprite>();
    /// <summary>
    /// Bottom edge of the shut panel, read from the layout in OnOpen; m_RectHeightEnd is the open
    /// one, Travel lower.
    /// </summary>
    public int m_RectHeightStar;
    public int m_RectHeightEnd;
    public bool m_ActionSoundEffect;
    public bool m_ActionShock;
    /// <summary>
    /// Steps per animation; a value below 1 counts as 1. The amounts per step come from integer
    /// division: 20 gives 18 degrees and 10 units with nothing lost, so keep to counts that divide
    /// both 360 and Travel.
    /// </summary>
    public int frequency = 20;

    /// <summary>How far the panel's bottom edge travels.</summary>
    public const int Travel = 200;

    /// <summary>
    /// Set while the opening runs, and null again once it ends or Stop is called; m_Close does the
    /// same for the shutting.
    /// </summary>
    private Routine? m_Open;
    private Routine? m_Close;

    protected override void OnInit(object? userData)
    {
        // References that are already set are kept and the others are looked up by child name. A
        // part that is not found stays null, which the methods below allow for.
        m_SoundEffect ??= Find<Button>("SoundEffect");
        m_SoundEffectCast ??= Find<Image>("SoundEffectCast");
        m_Shock ??= Find<Button>("Shock");
        m_ShockCast ??= Find<Image>("ShockCast");
        m_ThisActivate ??= Find<Button>("ThisActivate");
        ThisActivateCast ??= Find<Image>("ThisActivateCast");
        m_Back ??= Transform.FindDeep("Back") as RectTransform;
        if (m_Icon.Length < 4)
            m_Icon =
            [
                StoreArt.Make(StoreArt.Coin, new Color(0.3f, 0.8f, 0.4f)),
                StoreArt.Make(StoreArt.Cross, new Color(0.6f, 0.6f, 0.6f)),
                StoreArt.Make(StoreArt.Diamond, new Color(0.3f, 0.7f, 1f)),
                StoreArt.Make(StoreArt.Cross, new Color(0.5f, 0.5f, 0.55f)),
            ];
        var gear = StoreArt.Make(StoreArt.Gear, new Color(0.85f, 0.85f, 0.9f));
        if (m_ThisActivate != null && m_ThisActivate.GetComponent<Image>() is { Sprite: null } gearImage) gearImage.Sprite = gear;
        if (ThisActivateCast != null && ThisActivateCast.Sprite == null) ThisActivateCast.Sprite = gear;
        m_IsEnabled = false;
        GameUtil.AddListener(m_SoundEffect, OnSoundEffect);
        GameUtil.AddListener(m_Shock, OnShock);
        GameUtil.AddListener(m_ThisActivate, EnabledDropDown);
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.GetComponent<T>();

    protected override void OnOpen(object? userData)
    {
        var bag = userData as BaseParams;
        m_ActionSoundEffect = bag?.BoolParam1 ?? false;
        m_ActionShock = bag?.BoolParam2 ?? false;
        // With the edge at 0 in the layout this gives 0 for shut and -200 for open.
        m_RectHeightStar = m_Back != null ? (int)m_Back.OffsetMin.Y : 0;
        m_RectHeightEnd = m_RectHeightStar - Travel;
        SetAlpha(0f);
        ShowIcons();
        SetInteractable(false);
    }

    protected override void OnBeforDestroy()
    {
        m_SoundEffect?.OnClick.RemoveAllListeners();
        m_Shock?.OnClick.RemoveAllListeners();
        m_ThisActivate?.OnClick.RemoveAllListeners();
    }

    private void OnSoundEffect()
    {
        // The event carries no new state and the flag is flipped separately, so the icon is right
        // only if BoolParam1 gave the true state at opening. OnShock depends on BoolParam2 in the
        // same way.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.SoundEffect);
        m_ActionSoundEffect = !m_ActionSoundEffect;
        ShowIcons();
    }

    private void OnShock()
    {
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.Shock);
        m_ActionShock = !m_ActionShock;
        ShowIcons();
    }

    private void ShowIcons()
    {
        var sound = m_Icon[m_ActionSoundEffect ? 0 : 1];
        var shock = m_Icon[m_ActionShock ? 2 : 3];
        SetSprite(m_SoundEffect, sound);
        if (m_SoundEffectCast != null) m_SoundEffectCast.Sprite = sound;
        SetSprite(m_Shock, shock);
        if (m_ShockCast != null) m_ShockCast.Sprite = shock;
    }

    private static void SetSprite(Button? button, Sprite sprite)
    {
        if (button?.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    /// <summary>The sprite each switch shows now: sound on 0, off 1; vibration on 2, off 3.</summary>
    public (int Sound, int Shock) ShownIcons => (m_ActionSoundEffect ? 0 : 1, m_ActionShock ? 2 : 3);

    private void SetAlpha(float alpha)
    {
        SetAlpha(m_SoundEffect?.GetComponent<Image>(), alpha);
        SetAlpha(m_SoundEffectCast, alpha);
        SetAlpha(m_Shock?.GetComponent<Image>(), alpha);
        SetAlpha(m_ShockCast, alpha);
    }

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic == null) return;
        var c = graphic.Color;
        // Clamping lets the fades run past their end: opening adds 1 in total to a start of 0.5
        // and simply stays at 1.
        graphic.Color = new Color(c.R, c.G, c.B, Math.Clamp(alpha, 0f, 1f));
    }

    private static void AddAlpha(Graphic? graphic, float delta)
    {
        if (graphic != null) SetAlpha(graphic, graphic.Color.A + delta);
    }

    private void AddAlpha(float delta)
    {
        AddAlpha(m_SoundEffect?.GetComponent<Image>(), delta);
        AddAlpha(m_SoundEffectCast, delta);
        AddAlpha(m_Shock?.GetComponent<Image>(), delta);
        AddAlpha(m_ShockCast, delta);
    }

    private void SetInteractable(bool on)
    {
        if (m_SoundEffect != null) m_SoundEffect.Interactable = on;
        if (m_Shock != null) m_Shock.Interactable = on;
    }

    /// <summary>Both switches react to taps.</summary>
    public bool SwitchesLive => m_SoundEffect is { } s && s.Interactable && m_Shock is { } k && k.Interactable;

    /// <summary>The panel's bottom edge now.</summary>
    public int PanelBottom => m_Back != null ? (int)MathF.Round(m_Back.OffsetMin.Y) : 0;

    /// <summary>The gear: opens a shut or closing panel, shuts an open or opening one.</summary>
    public void EnabledDropDown()
    {
        if (m_IsEnabled)
        {
            m_IsEnabled = false;
            // The opposite routine has to stop first, or both would move the same edge and fade
            // the same images.
            Stop(ref m_Open);
            m_Close = StartRoutine(PanelClose());
        }
        else
        {
            m_IsEnabled = true;
            Stop(ref m_Close);
            m_Open = StartRoutine(PanelOpen());
        }
    }

    private void Stop(ref Routine? routine)
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
    }

    private void SetBottom(float y)
    {
        if (m_Back == null) return;
        var min = m_Back.OffsetMin;
        m_Back.OffsetMin = new Vector2(min.X, y);
    }

    private void MoveBottom(float delta)
    {
        if (m_Back != null) SetBottom(m_Back.OffsetMin.Y + delta);
    }

    private void Turn(float angle)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        // The turn is multiplied onto the present rotation, so the angle passed in is an increment
        // and not a heading.
        if (m_ThisActivate != null) m_ThisActivate.Transform.LocalRotation *= turn;
        if (ThisActivateCast != null) ThisActivateCast.Transform.LocalRotation *= turn;
    }

    private void TurnBack()
    {
        if (m_ThisActivate != null) m_ThisActivate.Transform.LocalRotation = Quaternion.Identity;
        if (ThisActivateCast != null) ThisActivateCast.Transform.LocalRotation = Quaternion.Identity;
    }

    public IEnumerator PanelOpen()
    {
        // Starts from the shut position even when a closing was cut short, so the fixed number of
        // steps ends at the open height.
        SetBottom(m_RectHeightStar);
        TurnBack();
        // Starting at half, 20 steps of 0.05 reach full opacity after the tenth.
        SetAlpha(0.5f);
        int steps = Math.Max(1, frequency);
        float angle = 0f;
        for (int i = 0; i < steps; i++)
        {
            // The first step has no wait before it, so 20 steps have 19 waits between them.
            if (i > 0) yield return WaitForFixedStep.Instance;
            // The growing angle is applied as an increment (18, 36, 54 and so on), so the gear
            // speeds up while the panel opens.
            angle += 360 / steps;
            Turn(angle);
            AddAlpha(1f / steps);
            MoveBottom(-Travel / steps);
        }
        // The switches go live one fixed step after the last move; an opening that is stopped
        // earlier never gets here and leaves them off.
        yield return WaitForFixedStep.Instance;
        SetInteractable(true);
        m_Open = null;
    }

    public IEnumerator PanelClose()
    {
        // Taps are shut off before the fade, so a vanishing switch cannot be hit.
        SetInteractable(false);
        // Jumps to the fully open height first: a tap after five opening steps finds the edge 50
        // down and closes from 200 down.
        SetBottom(m_RectHeightEnd);
        TurnBack();
        SetAlpha(1f);
        int steps = Math.Max(1, frequency);
        float angle = 360f;
        for (int i = 0; i < steps; i++)
        {
            if (i > 0) yield return WaitForFixedStep.Instance;
            // The increments shrink from 342 to 0 here, so the gear slows to a stop as the panel
            // shuts.
            angle -= 360 / steps;
            Turn(angle);
            AddAlpha(-1f / steps);
            MoveBottom(Travel / steps);
        }
        m_Close = null;
    }
}
