/*
 * Keeps an ordered list of elements and mirrors that order in the sibling order of a layout
 * container, vertical or horizontal, which becomes the scroll view's content. Init picks the
 * container and has to run before the first AddItem, which parents the new element to it. Adding
 * and removing change the list at once, while GrowIn and ShrinkOut animate size and scale over the
 * following frames. Removals end in RemoveMethod, which decides what becomes of the element.
 */
using System.Collections;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>Direction of a <see cref="ListView"/>.</summary>
public enum Layout { Vertical = 0, Horizontal = 1 }

/// <summary>
/// A scrolling list of UI elements in one direction, mirrored in the children of a layout container inside the
/// scroll view on this object; elements grow in when added and shrink out when removed, as main-loop tasks.
/// </summary>
public sealed class ListView : Behaviour
{
    /// <summary>
    /// Runs once the element has been detached from the container, so a replacement for the default
    /// destruction may keep the object for reuse.
    /// </summary>
    public Action<UiRect> RemoveMethod;
    UiScrollView? _scrollRect;
    UiLayoutGroup? _content;
    /// <summary>
    /// A direct write to this field, the padding or the spacing reaches the container only at the
    /// next Init, so set them before creation or call OnValidate afterwards.
    /// </summary>
    internal Layout _layout = Layout.Vertical;
    internal UiPadding _padding;
    internal float _spacing;
    public bool NewElementOnTop;
    public bool FixedElementLength = true;
    public float AnimationTime = 0.2f;
#pragma warning disable CS0414 // kept with the widget's other settings; nothing reads it
    float _itemLenght = -1;
#pragma warning restore CS0414
    readonly List<UiRect> _items = new();

    public ListView() => RemoveMethod = item => item.Owner.Destroy();

    public UiPadding Padding
    {
        get => _padding;
        set { _padding = value; if (_content != null) _content.Padding = value; }
    }

    public float Spacing
    {
        get => _spacing;
        set { _spacing = value; if (_content != null) _content.Spacing = value; }
    }

    public int ItemCount => _items.Count;
    public int Length() => _items.Count;

    /// <summary>The layout container that holds the elements.</summary>
    public UiLayoutGroup? Content => _content;

    protected override void OnCreate() => Init();

    /// <summary>Runs the initialisation again after the settings were edited.</summary>
    public void OnValidate() => Init();

    /// <summary>
    /// Searches inactive objects too, because the container of the unused direction is switched off
    /// here and has to be found again when the direction changes.
    /// </summary>
    void Init()
    {
        var vertical = Owner.GetBehaviourInSubtree<UiVerticalLayout>(includeInactive: true);
        var horizontal = Owner.GetBehaviourInSubtree<UiHorizontalLayout>(includeInactive: true);
        _scrollRect = Owner.GetBehaviour<UiScrollView>();
        UiLayoutGroup? on = _layout == Layout.Horizontal ? horizontal : vertical;
        UiLayoutGroup? off = _layout == Layout.Horizontal ? vertical : horizontal;
        if (_scrollRect != null)
        {
            _scrollRect.Horizontal = _layout == Layout.Horizontal;
            _scrollRect.Vertical = _layout == Layout.Vertical;
            _scrollRect.Content = on?.Rect;
        }
        off?.Owner.SetActive(false);
        on?.Owner.SetActive(true);
        _content = on;
        if (_content != null)
        {
            _content.Padding = _padding;
            _content.Spacing = _spacing;
        }
    }

    /// <summary>
    /// A negative index means the default end, which NewElementOnTop selects; an index past the end
    /// is clipped, so 9 in a list of 4 becomes 4 and appends.
    /// </summary>
    public void AddItem(UiRect item, int index)
    {
        item.SetParent(_content!.Owner, keepPlacement: true);
        if (index < 0)
        {
            if (NewElementOnTop) { _items.Insert(0, item); item.Owner.SiblingIndex = 0; }
            else { _items.Add(item); item.Owner.SiblingIndex = _content.Owner.ChildCount - 1; }
        }
        else
        {
            if (index > ItemCount)
            {
                index = ItemCount;
                Log.Warn($"ListView.AddItem()：给定索引超出ListView元素数量，被自动裁剪为【{index}】。");
            }
            _items.Insert(index, item);
            item.Owner.SiblingIndex = index;
        }
        if (AnimationTime > 0) StartTask(GrowIn(item));
    }

    public void AddItemToTop(UiRect item) => AddItem(item, 0);
    public void AddItemToBottom(UiRect item) => AddItem(item, ItemCount);

    public int GetIndex(UiRect item) => _items.IndexOf(item);
    public UiRect GetItem(int index) => _items[index];

    /// <summary>
    /// The element leaves the list at once, so ItemCount and the indices change now, though with an
    /// animation its object stays in the container until the shrinking ends. False means it was not
    /// in the list.
    /// </summary>
    public bool RemoveItem(UiRect item)
    {
        if (!_items.Remove(item)) return false;
        Leave(item);
        return true;
    }

    public bool RemoveItem(int index)
    {
        if (index >= 0 && index < ItemCount)
        {
            var item = _items[index];
            _items.RemoveAt(index);
            Leave(item);
            return true;
        }
        Log.Warn($"ListView.RemoveListItem()：没有索引为【{index}】的元素，移除失败。");
        return false;
    }

    public void RemoveTop(int count)
    {
        // Index 0 each time, since the rest move up after a removal; each pass beyond the last
        // element only logs a warning.
        for (int i = 0; i < count; i++) RemoveItem(0);
    }

    public void RemoveBottom(int count)
    {
        for (int i = 0; i < count; i++) RemoveItem(ItemCount - 1);
    }

    public int RemoveAllItems()
    {
        int n = _items.Count;
        // Back to front, so no removal shifts an element still to be visited.
        for (int i = n - 1; i >= 0; i--)
        {
            var item = _items[i];
            _items.RemoveAt(i);
            Leave(item);
        }
        return n;
    }

    public UiRect? FindItem(Predicate<UiRect> check) => _items.Find(check);
    public UiRect[] FindItems(Predicate<UiRect> check) => _items.FindAll(check).ToArray();

    public void LocateTo(int index)
    {
        // Both ends are pinned and the rest use the element's far edge: of 4 elements, index 0
        // gives 0, index 1 gives 2/4 = 0.5 and index 3 gives 1.
        float p = index <= 0 ? 0 : index >= ItemCount ? 1 : (index + 1) / (float)ItemCount;
        LocateTo(p);
    }

    public void LocateToReverse(int index)
    {
        // The same position counted from the other end: of 4 elements, index 0 gives 1, index 2
        // gives 0.25 and index 3 gives 0.
        float p = index <= 0 ? 1 : index >= ItemCount ? 0 : 1 - (index + 1) / (float)ItemCount;
        LocateTo(p);
    }

    public void LocateTo(float percent)
    {
        percent = Math.Clamp(percent, 0f, 1f);
        if (_layout == Layout.Horizontal) _scrollRect!.HorizontalNormalizedPosition = percent;
        else _scrollRect!.VerticalNormalizedPosition = percent;
    }

    /// <summary>
    /// List.Sort is not stable, so elements that compare equal may swap places; the sibling order
    /// is then rewritten from the sorted list.
    /// </summary>
    public void Sort(Comparison<UiRect> comparison)
    {
        _items.Sort(comparison);
        for (int i = 0; i < _items.Count; i++) _items[i].Owner.SiblingIndex = i;
    }

    public void ForceRebuildLayoutImmediate() => _content?.ArrangeChildren();

    /// <summary>
    /// Axis number for the UiRect calls: 0 is x, 1 is y, so the cross axis is 1 minus this.
    /// </summary>
    int MainAxis => _layout == Layout.Horizontal ? 0 : 1;

    /// <summary>
    /// An AnimationTime of zero or less skips the task and finishes the removal within the call;
    /// this also keeps ShrinkOut from dividing by zero.
    /// </summary>
    void Leave(UiRect item)
    {
        if (AnimationTime > 0) { StartTask(ShrinkOut(item)); return; }
        item.Owner.SetParent(null);
        RemoveMethod(item);
    }

    IEnumerator GrowIn(UiRect item)
    {
        int main = MainAxis, cross = 1 - main;
        // Read before the size is set to 0, as this is the length to grow back to.
        float length = item.GetSize(main);
        item.SetSize(main, 0);
        item.SetScale(main, 0);
        item.SetScale(cross, 1);
        float timer = 0;
        while (timer < AnimationTime)
        {
            timer += Clock.DeltaTime;
            float t = timer / AnimationTime;
            item.SetScale(main, t);
            item.SetSize(main, t * length);
            yield return null;
        }
        // The last step rarely lands on 1: with 0.2 s and frames of 0.15 s, t is 0.75 and then
        // 1.5, so the exact scale and length are set at the end.
        item.SetScale(main, 1);
        item.SetSize(main, length);
    }

    IEnumerator ShrinkOut(UiRect item)
    {
        int main = MainAxis;
        float length = item.GetSize(main);
        float timer = 0;
        while (timer < AnimationTime)
        {
            timer += Clock.DeltaTime;
            float k = 1 - timer / AnimationTime;
            item.SetScale(main, k);
            item.SetSize(main, k * length);
            yield return null;
        }
        item.Owner.SetParent(null);
        RemoveMethod(item);
    }
}
