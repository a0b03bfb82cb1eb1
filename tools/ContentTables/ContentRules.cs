/*
 * Checks a ContentSet without changing it and returns messages, which ContentBuild.Run uses to
 * decide whether any asset is built. Check hands one shared list to the three table checks, which
 * add to it and carry on, so a single run reports problems from all the tables. Each table check
 * looks at repeated ids and single rows, then at what rows must satisfy together, such as order,
 * required lines or unique triggers. Text goes through both CheckCharacters and
 * KeepWhole.Problems.
 */
using System.Text;

namespace ContentTables;

/// <summary>
/// Every constraint the levels and the tables put on the content, checked before anything is written.
/// Each message starts with the file and line of the row it is about.
/// </summary>
public static class ContentRules
{
    /// <summary>The story panel's boxes as the content uses them.</summary>
    public const int NarrationBox = 1, NarratorBox = 2, CharacterBox = 3, CaptionBox = 4, VoiceBox = 5;

    /// <summary>The narrator's speaker name, and the speakers the level-4 room shows by line id.</summary>
    public const string Narrator = "我", Doctor = "许医生", ZhangQi = "张琪";

    /// <summary>The tips the game asks for: index 1 of these levels.</summary>
    public static readonly int[] TipLevels = [0, 1, 2, 4, 8, 10];

    /// <summary>The levels that read clue rows.</summary>
    public static readonly int[] ClueLevels = [1, 2, 4, 5];

    /// <summary>
    /// An empty list means the content passes. Messages come grouped by table, story first, then
    /// clues, then tips.
    /// </summary>
    public static List<string> Check(ContentSet content)
    {
        var errors = new List<string>();
        CheckStory(content.Story, errors);
        CheckClues(content.Clues, errors);
        CheckTips(content.Tips, errors);
        return errors;
    }

    static void CheckStory(IReadOnlyList<StoryRow> rows, List<string> errors)
    {
        void Error(StoryRow row, string message) => errors.Add($"{row.At}: story line {row.Id}: {message}");

        UniqueIds(rows, r => r.Id, r => r.At, "story line", errors);
        foreach (var row in rows)
        {
            if (row.Level is < 0 or > 10) Error(row, $"level {row.Level} is not a level of the game (0 to 10)");
            if (row.Box is < 1 or > 5) Error(row, $"box {row.Box} is not one of the story panel's boxes 1 to 5");
            if (row.Content is null) Error(row, "has no content");
            else if (row.Content.Length == 0) Error(row, "has an empty content");
            // Line breaks are allowed in content but lie below the printable range, so they are
            // removed before the check. The speaker is checked as it stands, so a line break there
            // is an error.
            CheckCharacters(row.Content?.Replace("\n", ""), "content", m => Error(row, m));
            foreach (var problem in KeepWhole.Problems(row.Content)) Error(row, $"content: {problem}");
            CheckCharacters(row.Speaker, "speaker", m => Error(row, m));
            // Each guard covers both boxes of its case. A box outside 1 to 5 matches no case and
            // has been reported above. For boxes 1 and 4 even an empty speaker counts as one,
            // since only null means the field is left out.
            switch (row.Box)
            {
                case NarrationBox or CaptionBox when row.Speaker is not null:
                    Error(row, $"box {row.Box} shows no speaker, but the row names \"{row.Speaker}\"");
                    break;
                case NarratorBox when row.Speaker != Narrator:
                    Error(row, $"box {NarratorBox} is the narrator's, so its speaker is \"{Narrator}\"");
                    break;
                case CharacterBox or VoiceBox when string.IsNullOrEmpty(row.Speaker) || row.Speaker == Narrator:
                    Error(row, $"box {row.Box} needs a speaker other than the narrator");
                    break;
            }
        }

        // Grouping keeps source order within a level, and source order is table order. The
        // first-line and position checks below depend on that.
        var byLevel = rows.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => g.ToList());
        List<StoryRow> Level(int n) => byLevel.TryGetValue(n, out var list) ? list : [];
        // Gives a message about a whole level a place to point to: its first row, or just the
        // story file when the level has no rows.
        string LevelAt(int n) => Level(n).Count > 0 ? Level(n)[0].At.ToString() : ContentSources.StoryFile;

        // These levels need at least one line of any id. Levels 4 and 7 have stricter checks of
        // their own below.
        foreach (int n in new[] { 0, 1, 6, 9 })
            if (Level(n).Count == 0) errors.Add($"{LevelAt(n)}: level {n} plays a story, but has no lines");
        foreach (int n in new[] { 2, 8, 10 })
            foreach (var row in Level(n)) Error(row, $"level {n} plays no story, so the line would never show");

        var level0 = Level(0).Select(r => r.Id).ToList();
        foreach (int id in new[] { 1001, 1008 })
            if (!level0.Contains(id)) errors.Add($"{LevelAt(0)}: level 0 needs line {id} (its fades wait on it)");
        // Both must be present before comparing, because IndexOf gives -1 for a missing id: with
        // 1008 absent, 0 > -1 would add a false order error to the missing-line one.
        if (level0.Contains(1001) && level0.Contains(1008) && level0.IndexOf(1001) > level0.IndexOf(1008))
            errors.Add($"{LevelAt(0)}: level 0 must show the date (line 1001) before the character (line 1008)");

        var level4 = Level(4);
        // The line must come first, not merely exist. The count is tested first so that an empty
        // level is reported instead of failing on the index.
        if (level4.Count == 0 || level4[0].Id != 4001)
            errors.Add($"{LevelAt(4)}: level 4's story must start with line 4001");
        if (!level4.Any(r => r.Id == 4044))
            errors.Add($"{LevelAt(4)}: level 4 needs line 4044 (its music starts there)");
        // The speaker shown depends on the id alone, with the split at 4030: the doctor may have
        // 4029 but not 4030, and the other speaker the reverse. Rows with any other speaker pass.
        foreach (var row in level4.Concat(Level(5)))
        {
            if (row.Speaker == Doctor && row.Id >= 4030)
                Error(row, $"the room shows {ZhangQi} from line 4030 on, so {Doctor} must speak below 4030");
            if (row.Speaker == ZhangQi && row.Id < 4030)
                Error(row, $"the room shows {Doctor} below line 4030, so {ZhangQi} must speak from 4030 on");
        }
        // Applies whoever speaks, so a level 5 row with id 4010 can get this message as well as
        // the speaker one above.
        foreach (var row in Level(5))
            if (row.Id < 4030) Error(row, "level 5 shows Zhang Qi, so its lines need ids of 4030 or more");

        var level7 = Level(7).Select(r => r.Id).ToList();
        if (level7.Count == 0 || level7[0] != 7001)
            errors.Add($"{LevelAt(7)}: level 7's story must start with line 7001 (its first scene)");
        // Position of the latest scene line found; -1 lets the first one pass wherever it stands.
        int last = -1;
        foreach (int id in new[] { 7002, 7003, 7004, 7005 })
        {
            int at = level7.IndexOf(id);
            if (at < 0) errors.Add($"{LevelAt(7)}: level 7 needs line {id} (a scene change waits on it)");
            else if (at < last) errors.Add($"{LevelAt(7)}: level 7 must play line {id} after line {id - 1}");
            // Moves on even after an order error, so one misplaced line is not reported again for
            // each later one. With 7001, 7003, 7004, 7005, 7002, only 7003 is reported: it is at
            // 1, before 7002 at 4, and 7004 is then compared with 1. A missing line leaves the
            // position as it was.
            if (at >= 0) last = at;
        }
    }

    static void CheckClues(IReadOnlyList<ClueRow> rows, List<string> errors)
    {
        void Error(ClueRow row, string message) => errors.Add($"{row.At}: clue row {row.Id}: {message}");

        UniqueIds(rows, r => r.Id, r => r.At, "clue row", errors);
        foreach (var row in rows)
        {
            if (!ClueLevels.Contains(row.Level))
                Error(row, $"level {row.Level} reads no clue rows (only {string.Join(", ", ClueLevels)} do)");
            // Null means the row leaves the text out, which is an error; an empty string is a
            // deliberate value and passes.
            if (row.Text is null) Error(row, "has no text (an empty \"\" is allowed)");
            if (row.IsClue is not (0 or 1)) Error(row, $"isClue is {row.IsClue}; write 1 for a clue, 0 for a remark");
            CheckCharacters(row.Text?.Replace("\n", ""), "text", m => Error(row, m));
            foreach (var problem in KeepWhole.Problems(row.Text)) Error(row, $"text: {problem}");
        }
        // Triggers need to be unique only within their level, so the same number may appear in two
        // levels.
        foreach (var level in rows.GroupBy(r => r.Level))
        {
            // The first row keeps the trigger and the later ones are reported: three rows sharing
            // one give two messages, both naming the first.
            foreach (var same in level.GroupBy(r => r.Trigger).Where(g => g.Count() > 1))
                foreach (var row in same.Skip(1))
                    Error(row, $"trigger {row.Trigger} is already used in level {row.Level} by row {same.First().Id} ({same.First().At})");

            var clues = level.Where(r => r.IsClue == 1).ToList();
            // Level 5 also reads clue rows, but its number of clues is left free.
            if (level.Key is 1 or 2 or 4 && clues.Count != 1)
                errors.Add($"{level.First().At}: level {level.Key} needs exactly one clue row (isClue: 1), not {clues.Count}");
            foreach (var row in level)
            {
                // Only a clue is refused here; a remark on the same trigger is allowed. The check
                // on trigger -1 below refuses both kinds.
                if (level.Key is 1 or 4 or 5 && row.Trigger == 13 && row.IsClue == 1)
                    Error(row, "trigger 13 is the radio, which toggles on every click; it cannot be the clue");
                if (level.Key == 1 && row.Trigger == 20 && row.IsClue == 1)
                    Error(row, "trigger 20 is the object that plays sound 8; it cannot be the clue");
                if (level.Key == 2 && row.Trigger == -1)
                    Error(row, "trigger -1 is the machine, which runs its animation and is never looked up");
                // Ids 1 and 2 would be mistaken for other steps, so 3 is the lowest a clue can
                // have here. Remarks may use the low ids.
                if (level.Key == 1 && row.IsClue == 1 && row.Id <= 2)
                    Error(row, "level 1 stores its clue's id as the step value, where 2 or less means another step; use an id above 2");
            }
        }
    }

    static void CheckTips(IReadOnlyList<TipRow> rows, List<string> errors)
    {
        void Error(TipRow row, string message) => errors.Add($"{row.At}: tip {row.Id}: {message}");

        UniqueIds(rows, r => r.Id, r => r.At, "tip", errors);
        foreach (var row in rows)
        {
            if (row.Text is null or "") Error(row, "has no text");
            else if (row.Text.Contains('\\')) Error(row, "tips are shown as stored, so a backslash would show as is");
            // Unlike story and clue text, line breaks are not removed first, so a tip containing
            // one is reported as U+000A.
            CheckCharacters(row.Text, "text", m => Error(row, m));
            foreach (var problem in KeepWhole.Problems(row.Text)) Error(row, $"text: {problem}");
            if (!TipLevels.Contains(row.Level) || row.Index != 1)
                Error(row, $"the game asks only for tip 1 of levels {string.Join(", ", TipLevels)}, so level {row.Level} tip {row.Index} never shows");
        }
        // The key is the level and index together. Rows after the first are reported, even where
        // the index is already wrong.
        foreach (var same in rows.GroupBy(r => (r.Level, r.Index)).Where(g => g.Count() > 1))
            foreach (var row in same.Skip(1))
                Error(row, $"level {row.Level} already has tip {row.Index} (tip {same.First().Id}, {same.First().At}); only the first shows");
        // No row exists to point to, so the message names only the tips file.
        foreach (int level in TipLevels)
            if (!rows.Any(r => r.Level == level && r.Index == 1))
                errors.Add($"{ContentSources.TipsFile}: level {level} needs its tip 1");
    }

    /// <summary>
    /// Takes the id and place as functions because the three row types share no base type. TryAdd
    /// leaves the first row's place in the dictionary, so every later duplicate is reported against
    /// that one.
    /// </summary>
    static void UniqueIds<T>(IReadOnlyList<T> rows, Func<T, int> id, Func<T, SourceLine> at, string what, List<string> errors)
    {
        var first = new Dictionary<int, SourceLine>();
        foreach (var row in rows)
            if (!first.TryAdd(id(row), at(row)))
                errors.Add($"{at(row)}: {what} {id(row)}: the id is already used at {first[id(row)]}; the table keeps only the first");
    }

    static readonly Encoding Gb2312 = GetGb2312();

    static Encoding GetGb2312()
    {
        // The provider must be registered before GetEncoding, as .NET has no gb2312 without it.
        // The exception fallback makes an unmapped character throw instead of being replaced by a
        // substitute that could pass the range test.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
    }

    /// <summary>
    /// Text may hold printable ASCII and the characters of the common Chinese set (GB 2312: its hanzi and
    /// punctuation), so the font subset built from our texts stays small and every glyph is a common one.
    /// </summary>
    static void CheckCharacters(string? text, string field, Action<string> error)
    {
        // Null adds nothing here; whether a field may be left out is decided by the callers.
        if (text is null) return;
        // Goes by runes so that a character stored as a surrogate pair is reported once, with its
        // full code point.
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is >= 0x20 and <= 0x7E) continue;
            if (IsCommonChinese(rune)) continue;
            error($"{field} holds U+{rune.Value:X4} '{rune}', which is outside the common character set");
        }
    }

    static bool IsCommonChinese(Rune rune)
    {
        // A character beyond the basic plane needs two chars and would not fit the one-char
        // buffer; GB 2312 has none of them.
        if (!rune.IsBmp) return false;
        Span<char> one = stackalloc char[1];
        one[0] = (char)rune.Value;
        Span<byte> bytes = stackalloc byte[4];
        try
        {
            // GB 2312 in EUC form: two bytes, each 0xA1 to 0xFE (rows 0xA1-0xA9 symbols, 0xB0-0xF7 hanzi).
            int n = Gb2312.GetBytes(one, bytes);
            // Encoding without an exception is not enough, because .NET's gb2312 is code page 936,
            // which holds more than GB 2312. The ranges drop the extra characters: 我 encodes as
            // 0xCE 0xD2 and passes, while a second byte below 0xA1 or a one-byte result is
            // refused.
            return n == 2 && bytes[0] is >= 0xA1 and <= 0xF7 and not (>= 0xAA and <= 0xAF) && bytes[1] is >= 0xA1 and <= 0xFE;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }
}
