/*
 * Keeps the list of laid-out lines in step with a window of line numbers, _currMinLine to
 * _currMaxLine: callers move one bound, then checkElementRenders makes the list match. A layout
 * pass runs setLineWidthHeight, checkMaxWidthHeight and formarRenderers in that order, since
 * trimming and placing both read the measured sizes. Deletions take effect on the objects at once
 * and set _formatTextDirty, so the next layout pass measures and places what remains. Deletions at
 * the back also recompute _leftSpaceWidth, the room in which the next run continues. Without
 * wrapping the window is not applied, and the first line is trimmed at its front instead.
 */
using System.Numerics;
using System.Text;
using UIText = Platform.Text;

namespace MyRichText;

/// <summary>The laid-out lines: their sizes, the drop of old lines, the placing of the objects and deletion at the ends.</summary>
public partial class RichText
{
    // ---- lines ----------------------------------------------------------------------------------

    internal void changeNewLine()
    {
        if (!isWrap) return;
        _leftSpaceWidth = maxWidth;
        _currMaxLine++;
        if (_currMaxLine - _currMinLine + 1 > _maxline) _currMinLine = _currMaxLine - _maxline + 1;
        checkElementRenders();
    }

    /// <summary>
    /// Makes _elementRenders hold exactly the lines _currMinLine to _currMaxLine, in rising order:
    /// lines outside the window are destroyed at either end, then empty ones are appended. Call it
    /// after changing either bound.
    /// </summary>
    internal void checkElementRenders()
    {
        if (!isWrap) return;
        int front = 0;
        while (front < _elementRenders.Count && _elementRenders[front].line < _currMinLine) front++;
        for (int i = 0; i < front; i++) RemoveLine(_elementRenders[i]);
        if (front > 0) _elementRenders.RemoveRange(0, front);
        while (_elementRenders.Count > 0 && _elementRenders[^1].line > _currMaxLine)
        {
            RemoveLine(_elementRenders[^1]);
            _elementRenders.RemoveAt(_elementRenders.Count - 1);
        }
        // Numbering goes on from the last line kept; when none survived it restarts at the lower
        // bound.
        int next = _elementRenders.Count > 0 ? _elementRenders[^1].line + 1 : _currMinLine;
        while (_elementRenders.Count < _currMaxLine - _currMinLine + 1) _elementRenders.Add(new RichTextLine { line = next++ });
    }

    private void RemoveLine(RichTextLine line)
    {
        foreach (RichTextObj o in line.objs) DestroyObj(o);
        line.objs.Clear();
    }

    // The object's display goes at once, with its animation entry.
    private void DestroyObj(RichTextObj o)
    {
        if (o.item is RichItemDynamicImage) removeDynamicRenderer(o);
        removeObj(o);
    }

    internal void setLineWidthHeight()
    {
        // The font size is the least height, so an empty line still takes up room.
        foreach (RichTextLine l in _elementRenders) l.setWidthHeight(_fontSize);
    }

    internal void checkMaxWidthHeight()
    {
        if (isWrap)
        {
            // Without a height limit only the line count drops old lines.
            if (maxHeight <= 0) return;
            float sum = 0;
            for (int i = _elementRenders.Count - 1; i >= 0; i--)
            {
                // Summed from the newest line up, each with its spacing. The line that reaches the
                // limit is the oldest one kept, even if it sticks out: with a limit of 60, heights
                // of 20 and spacing 5 the sums run 25, 50, 75, so three lines stay.
                sum += _elementRenders[i].height + _lineSpace;
                if (sum < maxHeight) continue;
                if (i > 0)
                {
                    _currMinLine = _elementRenders[i].line;
                    checkElementRenders();
                }
                return;
            }
            return;
        }
        if (maxWidth <= 0 || _elementRenders.Count == 0) return;
        RichTextLine line = _elementRenders[0];
        if (line.width <= maxWidth) return;
        // Walks from the right end to the object that reaches the limit. With widths 50, 40, 30
        // and a limit of 60, kept goes 30, 70 and stops at the middle object: the first one is
        // destroyed, and the excess of 10 is left for CutFront.
        float kept = 0;
        int first = 0;
        for (int i = line.Count - 1; i >= 0; i--)
        {
            kept += line.GetAt(i).width;
            if (kept >= maxWidth)
            {
                first = i;
                break;
            }
        }
        for (int i = 0; i < first; i++) DestroyObj(line.GetAt(i));
        if (first > 0) line.objs.RemoveRange(0, first);
        // Only a live text run can be shortened; an image across the edge stays whole.
        if (kept > maxWidth && line.Count > 0 && line.GetAt(0) is { item: RichItemText run, component: UIText text } o && !text.IsDestroyed)
            CutFront(o, run, text, kept);
        // The line's width is stale after the removals, and the horizontal alignment is computed
        // from it.
        setLineWidthHeight();
    }

    // Cuts the fewest leading characters, from a proportional estimate, that bring the line within the limit.
    private void CutFront(RichTextObj o, RichItemText run, UIText text, float kept)
    {
        string t = run.Text ?? string.Empty;
        float w = o.width;
        int length = t.Length;
        // The excess as a share of the run's width, in characters rounded down: an excess of 10 in
        // a run 40 wide with 8 characters gives 2. An excess below one average character gives 0
        // and cuts nothing.
        int n = EstimateCount(kept - maxWidth, w, length);
        if (n == 0) return;
        var widths = new PieceWidths(t, text.GetGenerationSettings(default), _prefix);
        // The line's width once c leading characters are gone: kept less what the run loses.
        bool Fits(int c) => kept - (w - widths.Of(c, length)) <= maxWidth;
        int cut = n;
        if (Fits(n))
        {
            if (widths.FromPrefixSums)
            {
                // the rest only narrows as more is cut: the fewest that fit, by halving
                int lo = 1, hi = n;
                // Cutting hi characters fits throughout, and no count below lo does, so both meet
                // at the smallest that fits.
                while (lo < hi)
                {
                    int mid = lo + (hi - lo) / 2;
                    if (Fits(mid)) hi = mid;
                    else lo = mid + 1;
                }
                cut = lo;
            }
            else
            {
                while (cut > 1 && Fits(cut - 1)) cut--;
            }
        }
        // the whole pair goes rather than half of it
        if (cut < length && char.IsHighSurrogate(t[cut - 1]) && char.IsLowSurrogate(t[cut])) cut++;
        run.Text = text.Content = t.Substring(cut);
        // The cached markup still holds the old text and must go, or setContextAndSize would copy
        // it again.
        o.TextChanged();
        handleUnderLine(o);
        o.setWidthHeight(_fontSize);
    }

    // ---- placing --------------------------------------------------------------------------------

    private void setContextAndSize()
    {
        float h = 0, w = 0;
        _textBuilder.Clear();
        _contentBuilder.Clear();
        foreach (RichTextLine l in _elementRenders)
        {
            h += l.height;
            w = Math.Max(w, l.width);
            foreach (RichTextObj o in l.objs)
            {
                int at = _textBuilder.Length;
                // An unchanged object copies its markup from the text built last time. The old
                // markupAt has to be read here, before it is overwritten with the place in the new
                // text.
                if (o.markupIn != null) _textBuilder.Append(o.markupIn, o.markupAt, o.markupLength);
                else if (o.item is RichItemText run) run.WriteTo(_textBuilder);
                else _textBuilder.Append(o.item.ToString());
                o.markupAt = at;
                o.markupLength = _textBuilder.Length - at;
                _contentBuilder.Append(o.content ??= o.item.GetContent());
            }
        }
        if (_elementRenders.Count > 1) h += _lineSpace * (_elementRenders.Count - 1);
        if (!Equals(_textBuilder, _text)) _text = _textBuilder.ToString();
        // _text now reads as the builder did: each markup is found there next time
        foreach (RichTextLine l in _elementRenders)
            foreach (RichTextObj o in l.objs)
                o.markupIn = _text;
        if (!Equals(_contentBuilder, _content)) _content = _contentBuilder.ToString();
        if (isWrap)
        {
            w = Math.Max(w, maxWidth);
            // -1 stands for no height limit; otherwise the box is at least as high as the limit,
            // and taller when the oldest line sticks out.
            if (maxHeight != -1) h = Math.Max(h, maxHeight);
        }
        else
        {
            if (maxWidth != -1) w = Math.Max(w, maxWidth);
            h = Math.Max(h, maxHeight);
        }
        _contentWidth = w;
        _contentHeight = h;
        Resize(Box, new Vector2(w, h));
    }

    /// <summary>
    /// The strings are replaced only when the content differs; null never matches, so the first
    /// build is stored.
    /// </summary>
    private static bool Equals(StringBuilder sb, string? s) => s != null && sb.Length == s.Length && sb.Equals(s.AsSpan());

    internal void formarRenderers()
    {
        // Has to come first: it sets _contentWidth, which the alignment below uses.
        setContextAndSize();
        // fx is the share of the spare width left of a line: in a content width of 200, a line of
        // 120 set to Middle starts at 0.5 * 80 = 40. gy likewise shares out the spare height
        // between an object and its own line, not the whole box.
        float fx = _aligmentHorizontal switch { AligmentH.Middle => 0.5f, AligmentH.Right => 1f, _ => 0f };
        float gy = _aligmentVertical switch { AligmentV.Upper => 1f, AligmentV.Middle => 0.5f, _ => 0f };
        float y = 0;
        for (int i = _elementRenders.Count - 1; i >= 0; i--)
        {
            RichTextLine l = _elementRenders[i];
            // y grows upwards from 0 at the last line, so each line is raised by the height of the
            // one below it plus the spacing.
            if (i < _elementRenders.Count - 1)
            {
                RichTextLine below = _elementRenders[i + 1];
                y += below.height + _lineSpace;
            }
            float x = fx * (_contentWidth - l.width);
            foreach (RichTextObj o in l.objs)
            {
                SyncUnderLine(o);
                if (!EngineObject.IsNone(o.rectTranfrom))
                {
                    var at = new Vector2(x, y + gy * (l.height - o.height));
                    if (o.rectTranfrom!.AnchoredPosition != at) o.rectTranfrom.AnchoredPosition = at;
                }
                x += o.width;
            }
        }
    }

    // ---- deleting at the ends -------------------------------------------------------------------

    public void deleteFrontLine()
    {
        _formatTextDirty = true;
        if (_elementRenders.Count <= 1)
        {
            // The last line is not removed but reset: clearAll also empties the queue and leaves
            // one fresh, empty line.
            clearAll();
            return;
        }
        if (!isWrap) return;
        _currMinLine++;
        checkElementRenders();
    }

    public void deleteBackLine()
    {
        _formatTextDirty = true;
        _elementQueue.Clear();
        if (_elementRenders.Count <= 1)
        {
            clearAll();
            return;
        }
        _currMaxLine--;
        checkElementRenders();
        RichTextLine? last = CurrentLine;
        if (last != null) last.setWidthHeight(_fontSize);
        // The next run continues on what is now the last line: with a maxWidth of 200 and 150 in
        // use, 50 is left.
        _leftSpaceWidth = maxWidth - (last?.width ?? 0);
    }

    /// <summary>
    /// Takes one character off the first run, or the whole object if it is not a live text. An item
    /// marked One goes entirely, and a line left empty goes too.
    /// </summary>
    public void deleteFront()
    {
        _formatTextDirty = true;
        if (_elementRenders.Count == 0) return;
        RichTextLine line = _elementRenders[0];
        if (line.Count == 0) return;
        RichTextObj first = line.GetAt(0);
        if (first.item.One)
        {
            int index = first.item.Index;
            // The pieces of a split run share their Index, so the loop follows the item across
            // lines until another Index comes up.
            while (_elementRenders.Count > 0)
            {
                line = _elementRenders[0];
                if (line.Count == 0 || line.GetAt(0).item.Index != index) return;
                DestroyObj(line.GetAt(0));
                line.RemoveAt(0);
                if (line.Count > 0) continue;
                // Read before the call, because clearAll leaves a line in the list again and the
                // count would no longer tell.
                bool last = _elementRenders.Count <= 1;
                deleteFrontLine();
                if (last) return;
            }
            return;
        }
        if (first.item is RichItemText run && first.component is UIText text && !text.IsDestroyed)
        {
            string t = run.Text ?? string.Empty;
            run.Text = text.Content = t.Substring(Math.Min(t.Length, FirstCharLength(t)));
            first.TextChanged();
            handleUnderLine(first);
            if (run.Text.Length == 0)
            {
                DestroyObj(first);
                line.RemoveAt(0);
            }
        }
        else
        {
            DestroyObj(first);
            line.RemoveAt(0);
        }
        if (line.Count == 0) deleteFrontLine();
    }

    public void deleteBack()
    {
        _formatTextDirty = true;
        // Items still queued would be laid out behind the end being deleted, so they are dropped
        // as well.
        _elementQueue.Clear();
        if (_elementRenders.Count == 0) return;
        RichTextLine line = _elementRenders[^1];
        if (line.Count == 0) return;
        RichTextObj lastObj = line.GetAt(line.Count - 1);
        if (lastObj.item.One)
        {
            int index = lastObj.item.Index;
            while (_elementRenders.Count > 0)
            {
                line = _elementRenders[^1];
                // Leaves the loop instead of returning, since the room on the last line must still
                // be recomputed below.
                if (line.Count == 0 || line.GetAt(line.Count - 1).item.Index != index) break;
                DestroyObj(line.GetAt(line.Count - 1));
                line.RemoveAt(line.Count - 1);
                if (line.Count > 0) continue;
                bool only = _elementRenders.Count <= 1;
                deleteBackLine();
                if (only) return;
            }
        }
        else if (lastObj.item is RichItemText run && lastObj.component is UIText text && !text.IsDestroyed)
        {
            string t = run.Text ?? string.Empty;
            // Two units for a surrogate pair, one otherwise, none for an empty text, whose object
            // is then removed below.
            int cut = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? 2 : Math.Min(1, t.Length);
            run.Text = text.Content = t.Substring(0, t.Length - cut);
            lastObj.TextChanged();
            handleUnderLine(lastObj);
            if (run.Text.Length == 0)
            {
                DestroyObj(lastObj);
                line.RemoveAt(line.Count - 1);
            }
            if (line.Count == 0)
            {
                // Recomputes the remaining room itself, so the steps at the end can be skipped.
                deleteBackLine();
                return;
            }
        }
        else
        {
            DestroyObj(lastObj);
            line.RemoveAt(line.Count - 1);
            if (line.Count == 0)
            {
                deleteBackLine();
                return;
            }
        }
        RichTextLine? now = CurrentLine;
        if (now == null) return;
        now.setWidthHeight(_fontSize);
        _leftSpaceWidth = maxWidth - now.width;
    }
}
