/*
 * Holds the wanted page as a slot index plus its normalised scroll position, and eases the view
 * there frame by frame. Init has to run first: it builds the slots, jumps to the start slot and
 * arms the named timer. Drag end, AutoSwitch, GoToItem and the carry in OnValueChanged choose a
 * slot by setting m_currPageIdx and then call PageSwitch, which derives m_currPP and reports the
 * page. Update pulls towards m_currPP but pauses while m_isDrag is set, so easing does not work
 * against the drag.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// An endless page carousel (a banner) on a horizontal scroll view: every page exists twice side by side;
/// after a drag the view glides onto a whole page; near either end it jumps to the same page of the other
/// copy, so scrolling never stops; every <see cref="switchTime"/> seconds it advances one page by itself,
/// waiting <see cref="stateDelayTime"/> after a drag that changed the page.
/// </summary>
public class UISinglePageScroll : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? scrollRect;
    public GameObject? itemPrefab;
    public float itemWidth;
    public float itemHeight;
    public float scrollSpeed = 10f;
    public float switchTime = 5f;
    public float stateDelayTime = 10f;
    public Action<GameObject, int>? onCreateItem;
    public Action<int>? onPageChanged;

    /// <summary>
    /// Invoke and CancelInvoke find the AutoSwitch method by this text, so the two must be renamed
    /// together.
    /// </summary>
    public const string m_switchFunc = "AutoSwitch";

    protected RectTransform? contentRF;
    /// <summary>
    /// Scroll position of each slot, ascending from 0 to 1; the searches in OnEndDrag rely on that
    /// order.
    /// </summary>
    protected List<float> m_pagesPP = new();
    protected int m_totalPage;
    protected int m_loopTotalPage;
    protected int m_currPageIdx;
    protected float m_currPP;
    protected bool m_isDrag;
    protected double m_dragTimeStamp;
    protected bool m_isInit;
    protected float m_lastSPosX;

    private Action<Vector2>? _handler;

    public int CurrentSlot => m_currPageIdx;
    public IReadOnlyList<float> SlotPositions => m_pagesPP;
    public int TotalPage => m_totalPage;

    public void Init(int totalPage)
    {
        if (totalPage < 1 || scrollRect == null || scrollRect.Content == null || itemPrefab == null)
        {
            Log.Error($"UISinglePageScroll on '{GameObject.Path}': nothing to build ({totalPage} pages"
                      + (scrollRect?.Content == null ? ", no scroll view content" : "") + (itemPrefab == null ? ", no page template" : "") + ")");
            return;
        }
        m_isInit = true;
        m_pagesPP = new List<float>();
        // Removing the same stored delegate before adding it leaves one registration when Init
        // runs again.
        _handler ??= OnValueChanged;
        scrollRect.OnValueChanged.RemoveListener(_handler);
        scrollRect.OnValueChanged.AddListener(_handler);
        contentRF = scrollRect.Content;
        m_totalPage = totalPage;
        m_loopTotalPage = 2 * totalPage;
        if (onCreateItem == null) Log.Error($"UISinglePageScroll on '{GameObject.Path}': no onCreateItem set; the pages are built unfilled");

        for (int copy = 0; copy < 2; copy++)
        {
            for (int id = 0; id < totalPage; id++)
            {
                int slot = copy * totalPage + id;
                // With 3 pages the 6 slots lie at 0, 0.2, 0.4, 0.6, 0.8 and 1; totalPage >= 1
                // keeps the divisor at 1 or more.
                m_pagesPP.Add(slot / (float)(m_loopTotalPage - 1));
                var page = EngineObject.Instantiate(itemPrefab);
                page.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                page.SetActive(true);
                page.Transform.SetParent(contentRF, false);
                page.Transform.LocalPosition = new Vector3(slot * itemWidth, 0, 0);
                onCreateItem?.Invoke(page, id);
            }
        }
        contentRF.AnchoredPosition = Vector2.Zero;
        contentRF.SizeDelta = new Vector2(m_loopTotalPage * itemWidth, itemHeight);
        // Slot totalPage is page 0 of the second copy, so there is already a slot to its left to
        // scroll to.
        GoToItem(totalPage);
        CancelInvoke(m_switchFunc);
        Invoke(m_switchFunc, switchTime);
    }

    /// <summary>Jumps to slot <paramref name="idx"/> at once.</summary>
    public void GoToItem(int idx)
    {
        if (!m_isInit || scrollRect == null || idx < 0 || idx >= m_pagesPP.Count) return;
        m_currPageIdx = idx;
        scrollRect.HorizontalNormalizedPosition = m_pagesPP[idx];
        PageSwitch();
    }

    public int GetLoopIdById(int id) => id + m_totalPage;

    public int GetIdByLoopId(int loopId) => loopId - m_totalPage;

    private void PageSwitch()
    {
        m_currPP = m_pagesPP[m_currPageIdx];
        // Folds both copies onto ids 0 to m_totalPage - 1: with 3 pages, slots 1 and 4 both report
        // 1. A carry can therefore report the same page twice running.
        onPageChanged?.Invoke(m_currPageIdx > m_totalPage - 1 ? m_currPageIdx - m_totalPage : m_currPageIdx);
    }

    private void OnValueChanged(Vector2 p)
    {
        // One page has its two slots at 0 and 1: carrying would bounce between them for ever.
        if (!m_isInit || m_totalPage < 2 || scrollRect == null) return;
        int target;
        // Easing only creeps up on an end, so the carry triggers just short of it. With 3 pages,
        // slot 5 becomes slot 2 and slot 0 becomes slot 3, each showing the same page.
        if (p.X >= 0.99f) target = m_totalPage - 1;
        else if (p.X <= 0.01f) target = m_totalPage;
        else return;
        m_currPageIdx = target;
        scrollRect.HorizontalNormalizedPosition = m_pagesPP[target];
        // Moves the easing target along with the view; otherwise Update would pull back to the end
        // just left.
        PageSwitch();
    }

    protected override void Update()
    {
        if (!m_isInit || m_isDrag || scrollRect == null) return;
        float p = scrollRect.HorizontalNormalizedPosition;
        // Covers a share of the remaining distance, 20% at speed 10 and a 0.02 s frame; the clamp
        // to 1 prevents overshooting on long frames.
        if (p != m_currPP)
            scrollRect.HorizontalNormalizedPosition = p + (m_currPP - p) * Math.Clamp(scrollSpeed * Time.DeltaTime, 0f, 1f);
    }

    private void AutoSwitch()
    {
        // Every path through this method arms the timer once more, which keeps the cycle going.
        if (m_isDrag)
        {
            Invoke(m_switchFunc, stateDelayTime);
            return;
        }
        double e = Time.GameTime - m_dragTimeStamp;
        if (stateDelayTime > e)
        {
            // Waits only for the rest of the delay: 4 s after a drag with a delay of 10, another 6
            // s.
            Invoke(m_switchFunc, (float)(stateDelayTime - e));
            return;
        }
        if (m_totalPage >= 2)
        {
            // The view normally carries over before the end slot is left; if it has not yet, carry now
            // rather than step past the last slot.
            if (m_currPageIdx + 1 >= m_loopTotalPage)
            {
                m_currPageIdx = m_totalPage - 1;
                scrollRect!.HorizontalNormalizedPosition = m_pagesPP[m_currPageIdx];
            }
            m_currPageIdx += 1;
            PageSwitch();
        }
        Invoke(m_switchFunc, switchTime);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!m_isInit || scrollRect == null) return;
        m_isDrag = true;
        m_lastSPosX = scrollRect.HorizontalNormalizedPosition;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!m_isInit || scrollRect == null) return;
        m_isDrag = false;
        float p = scrollRect.HorizontalNormalizedPosition;
        // Without net movement the target stays as it was, and Update resumes towards it.
        if (p == m_lastSPosX || m_pagesPP.Contains(p)) return;
        int target = 0;
        if (p > m_lastSPosX)
        {
            int a = 0;
            // Finds the last slot left of the view and takes the next one: dragging from 0.6 to
            // 0.65 with 3 pages gives slot 4.
            for (int i = 0; i < m_pagesPP.Count; i++) if (m_pagesPP[i] < p) a = i;
            target = Math.Min(a + 1, m_loopTotalPage - 1);
        }
        else
        {
            // Mirror case: dragging from 0.6 to 0.55 finds slot 3 as the first above, so slot 2 is
            // taken.
            int firstAbove = m_pagesPP.FindIndex(pp => pp > p);
            target = firstAbove > 0 ? firstAbove - 1 : 0;
        }
        if (target == m_currPageIdx) return;
        m_currPageIdx = target;
        m_dragTimeStamp = Time.GameTime;
        PageSwitch();
    }
}
