/*
 * Plays the message for the ShowNoBaitMessage event. Awake subscribes StartMove, and Start records
 * where the label rests and where the anchor stands. StartMove hides the bait counter and starts a
 * coroutine that moves and enlarges the "0". When that one ends, it shows the buy-bait hint and
 * starts a second coroutine, which waits, brings the counter back, hides the hint and returns the
 * label to StartPosition.
 */
using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// The no-bait message: a "0" flies from the bait counter to an anchor while it grows, then the buy-bait
/// hint shows for a while.
/// </summary>
public sealed class AnimationRecords : Component
{
    public float speedAnimation = 2f;
    public float timoutBetween = 2f;
    public GameObject? countTryText;
    public Transform? anchor;
    public MessageBuyBait? messageBuyBait;
    public float startTextSize = 45f;
    public float endTextSize = 80f;
    public Vector3 StartPosition;
    public Vector3 EndPosition;

    private IEventBusService? _eventBusService;
    private TextLabel? _textElement;

    protected override void Awake()
    {
        _textElement = GetComponent<TextLabel>();
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.ShowNoBaitMessage, StartMove);
    }

    protected override void Start()
    {
        StartPosition = transform.position;
        // Without an anchor the end equals the start, so the flight has no length and only the
        // font size changes.
        EndPosition = anchor != null ? anchor.position : StartPosition;
        SetText("");
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.ShowNoBaitMessage, StartMove);

    public void StartMove()
    {
        if (!isActiveAndEnabled) return;
        countTryText?.SetActive(false);
        SetText("0");
        StartCoroutine(StartMoveAnimation());
    }

    private IEnumerator StartMoveAnimation()
    {
        float t = 0;
        while (t < 1)
        {
            // Direction and length are interpolated: the zero swings round the canvas centre.
            transform.position = MathEx.SlerpVector(StartPosition, EndPosition, t);
            if (_textElement != null) _textElement.fontSize = startTextSize + (endTextSize - startTextSize) * MathEx.Clamp01(t);
            yield return null;
            // Progress is game time times speed, so the flight lasts 1 / speedAnimation seconds:
            // 0.5 s at the default of 2. The loop ends once t reaches 1, so the last step drawn
            // lies just short of EndPosition.
            t += Time.deltaTime * speedAnimation;
        }
        SetText("");
        messageBuyBait?.ShowMessageBuyBait();
        StartCoroutine(EndMoveAnimation());
    }

    private IEnumerator EndMoveAnimation()
    {
        yield return new WaitForSeconds(timoutBetween);
        countTryText?.SetActive(true);
        messageBuyBait?.HideMessageBuyBait();
        SetText("");
        transform.position = StartPosition;
        if (_textElement != null) _textElement.fontSize = endTextSize;
    }

    private void SetText(string text)
    {
        if (_textElement != null) _textElement.text = text;
    }
}
