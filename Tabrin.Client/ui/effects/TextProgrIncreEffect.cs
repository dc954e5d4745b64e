using Tabrin.Engine.Objects;
using System.Globalization;
using System.Text;
using Tabrin.Engine.UI;
using Time = Tabrin.Engine.Loop.Time;

namespace Tabrin.Client;

/// <summary>
/// Counts the number shown in the text on the same object up or down to a new value: one step every
/// <see cref="frameInterval"/> frames, about 35 steps whatever the distance, shown with thousands
/// separators. The finish callback runs once when the count arrives, or when the component goes while it
/// is still pending.
/// </summary>
public class TextProgrIncreEffect : Behaviour
{
    public string m_Format = "{0}";
    public Action? m_Finish;
    public int frameInterval = 3;
    public long addValue;
    public long m_AddValue;
    public long m_TotalScore;
    public long m_CurValue;
    public int m_ControlDire = 1;

    /// <summary>Starts a count from <paramref name="curValue"/> to <paramref name="total"/>; a running count is
    /// replaced and its callback dropped uncalled.</summary>
    public void SetValueScope(long curValue, long total, Action? finish, string format)
    {
        m_Format = format;
        m_Finish = finish;
        addValue = Math.Abs(total - curValue) / 70 * 2;
        m_TotalScore = total;
        m_CurValue = curValue;
        m_ControlDire = total < curValue ? -1 : 1;
        m_AddValue = (long)MathF.Ceiling((float)(addValue * m_ControlDire));
        if (m_AddValue == 0) m_AddValue = m_ControlDire;
        if (total == curValue)
        {
            Show(m_CurValue);
            Finish();
        }
    }

    /// <summary>A count from the value shown now.</summary>
    public void SetTotalValue(long total, Action? finish, string format) => SetValueScope(m_CurValue, total, finish, format);

    protected override void Update()
    {
        if (m_CurValue == m_TotalScore) return;
        if (frameInterval > 1 && Time.FrameCount % frameInterval != 0) return;
        m_CurValue += m_AddValue;
        bool arrived = m_ControlDire > 0 ? m_CurValue >= m_TotalScore : m_CurValue <= m_TotalScore;
        if (arrived)
        {
            m_CurValue = m_TotalScore;
            Finish();
        }
        Show(m_CurValue);
    }

    protected override void OnDestroy() => Finish();

    private void Finish()
    {
        var finish = m_Finish;
        m_Finish = null;
        finish?.Invoke();
    }

    private void Show(long value)
    {
        var text = GetComponent<Text>();
        if (text != null) text.Content = StrExt.Format(m_Format, GetDhFormat(value));
    }

    /// <summary>
    /// The number with "," between groups of three digits and at most two decimals, cut, not rounded:
    /// 1000.5678 gives "1,000.56". The digits are those of the general form with 15 significant digits, so
    /// 0.1 + 0.2 gives "0.3". A leading minus sign is not a digit: -100 stays "-100".
    /// </summary>
    public static string GetDhFormat(double curValue)
    {
        var s = curValue.ToString("G15", CultureInfo.InvariantCulture);
        int point = s.IndexOf('.');
        int insert = s.Length;
        if (point >= 0)
        {
            s = s.Length >= point + 3 ? s[..(point + 3)] : s[..(point + 2)];
            insert = point;
        }
        int firstDigit = s.Length > 0 && s[0] == '-' ? 1 : 0;
        var sb = new StringBuilder(s);
        while (insert - firstDigit > 3)
        {
            insert -= 3;
            sb.Insert(insert, ',');
        }
        return sb.ToString();
    }

    /// <summary>From 10^9 up the number of billions with the suffix "B"; smaller numbers as <see cref="GetDhFormat"/>.</summary>
    public static string GetDhFormatStr(double curValue) =>
        curValue >= 1e9 ? GetDhFormat(curValue / 1e9) + "B" : GetDhFormat(curValue);
}
