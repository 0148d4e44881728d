/*
 * Tests the score board kept in a folder: ranking, paging, reading damaged files, clearing, failed
 * writes and a writer killed midway. Scores go in through Report, usually by way of Post, and come
 * back through Load. Open builds a new board over the same folder, so what it returns was read
 * from disk, while a board already in hand also shows what it holds in memory. Many tests compare
 * the two. The folder and the clock belong to one test instance, and Post moves the clock on so
 * that later scores carry later times.
 */
using Standoff.Platform;
using Standoff.Services;

namespace Standoff.Tests.Services;

public sealed class LocalBoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder name. The
    /// folder isn't created here: tests that write a file by hand must create it first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-board-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed start makes times predictable; the name of a file kept aside is checked against
    /// exactly this moment.
    /// </summary>
    private DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// A test that never wrote has no folder, and the DirectoryNotFoundException this raises is an
    /// IOException, so it is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Stands for a new launch: nothing passes from an earlier board except through the files in
    /// dir. The clock is read through the lambda, so later changes to now are seen.
    /// </summary>
    private LocalBoard Open() => new(dir, () => now);

    /// <summary>
    /// Steps the clock a minute before reporting, so no two posts share a time, and requires that
    /// the board says the score was kept. Don't use it where a write is meant to fail.
    /// </summary>
    private void Post(LocalBoard b, string name, long score)
    {
        now = now.AddMinutes(1);
        Assert.True(b.Report("b", LocalGameServicesClient.IdOf(name), name, score));
    }

    [Fact]
    public void One_best_score_per_profile_ranked_with_ties_sharing_a_rank_the_earlier_first_and_kept_across_launches()
    {
        var b = Open();
        Post(b, "Ann", 300);
        Post(b, "Bob", 500);
        Post(b, "Cid", 300);     // ties with Ann, set later
        Post(b, "Ann", 200);     // lower: changes nothing
        Post(b, "Dee", 100);
        Post(b, "Eve", 500);     // ties with Bob

        // Thirty places are more than the five rows, so the page holds the whole board even though
        // it is centred on Cid.
        var (page, own) = Open().Load("b", LocalGameServicesClient.IdOf("Cid"), LeaderboardStart.PLAYER_CENTERED, 30);
        Assert.Equal(["local:bob", "local:eve", "local:ann", "local:cid", "local:dee"], page.Select(e => e.userId));
        // Tied rows share a rank and the next rank skips ahead: two at 500 are both 1, the two at
        // 300 are both 3, and 100 is 5.
        Assert.Equal([1, 1, 3, 3, 5], page.Select(e => e.rank));
        Assert.Equal(["500", "500", "300", "300", "100"], page.Select(e => e.formattedValue));
        Assert.Equal(new LeaderboardEntry("local:cid", 3, 300, "300"), own);

        // A better score moves the profile up, behind the one who reached it first.
        Post(b, "Dee", 500);
        (page, _) = Open().Load("b", null, LeaderboardStart.TOP_SCORES, 3);
        // Dee's 500 replaces her 100, but Bob and Eve had 500 sooner, so she comes third. The page
        // size of 3 cuts off Ann and Cid.
        Assert.Equal(["local:bob", "local:eve", "local:dee"], page.Select(e => e.userId));
        Assert.Equal("Dee", Open().NameOf("local:dee"));
        Assert.Equal("12,345,678", LocalBoard.Format(12_345_678));
    }

    /// <summary>
    /// The first index is the player's index less 15, held between 0 and 100 - 30 = 70: 50 gives
    /// 35, 99 would give 84 but stops at 70, and 0 would give -15 but stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]     // the best: the page starts at the top
    [InlineData(50, 35)]   // in the middle: 15 above, 14 below
    [InlineData(99, 70)]   // the last: the page ends at the bottom
    public void A_page_of_30_is_centred_on_the_player_and_held_inside_the_board(int playerIndex, int firstIndex)
    {
        var b = new LocalBoard(null);
        // Scores fall by one per index, so there are no ties and index i has rank i + 1, which the
        // rank checks below rely on.
        for (int i = 0; i < 100; i++) Assert.True(b.Report("b", "id" + i, "N" + i, 1000 - i));
        var (page, own) = b.Load("b", "id" + playerIndex, LeaderboardStart.PLAYER_CENTERED, 30);
        Assert.Equal(30, page.Count);
        Assert.Equal(firstIndex + 1, page[0].rank);
        Assert.Equal(playerIndex + 1, own!.rank);
        Assert.Contains(page, e => e.userId == "id" + playerIndex);

        // Someone with no score on the board gets the top and no own entry.
        var (top, none) = b.Load("b", "stranger", LeaderboardStart.PLAYER_CENTERED, 30);
        Assert.Equal(1, top[0].rank);
        Assert.Null(none);
    }

    /// <summary>
    /// None of these files holds a row that can be used, so the board must start empty, yet the
    /// bytes must survive under another name.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"nextSeq\":3,\"profiles\":{},\"boards\":{\"b\":[{\"id\":\"x\",\"score\":5")]   // cut short
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"version\":2,\"nextSeq\":1,\"profiles\":{},\"boards\":{}}")]                                // another version
    [InlineData("{\"version\":1,\"nextSeq\":1,\"profiles\":{},\"boards\":{\"b\":[{\"id\":\"x\",\"score\":-5,\"time\":\"2026-01-01T00:00:00Z\",\"seq\":1}]}}")]
    [InlineData("{\"version\":1,\"nextSeq\":1,\"profiles\":{\"x\":7},\"boards\":{}}")]                          // a name that is no text
    public void An_unreadable_board_is_kept_aside_and_a_fresh_one_begun(string broken)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, LocalBoard.FileName);
        File.WriteAllText(path, broken);
        var b = Open();
        Assert.NotNull(b.KeptUnreadableFile);
        Assert.Equal(broken, File.ReadAllText(b.KeptUnreadableFile!));
        // The stamp comes from the injected clock, 12:00:00 on 1 March 2026. Only the start is
        // compared, so the name may go on after it.
        Assert.StartsWith(path + ".unreadable-20260301T120000Z", b.KeptUnreadableFile);
        Assert.Empty(b.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page);
        Post(b, "Ann", 10);
        // The fresh board must be written under the normal file name, where a new launch finds
        // Ann's row.
        Assert.Single(Open().Load("b", null, LeaderboardStart.TOP_SCORES, 30).page);
    }

    /// <summary>
    /// Stored lowest first, so the expected order of Bob before Ann can only come from ranking, not
    /// from the order in the file.
    /// </summary>
    private const string goodRows =
        "{\"id\":\"local:ann\",\"score\":300,\"time\":\"2026-01-01T00:00:00Z\",\"seq\":1}," +
        "{\"id\":\"local:bob\",\"score\":500,\"time\":\"2026-01-02T00:00:00Z\",\"seq\":2}";

    /// <summary>
    /// Each case is put after two good rows. They cover wrong types, a number too large for a long,
    /// missing or null fields, a lone surrogate as id, a duplicate id, and values that aren't
    /// objects at all.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"local:cid\",\"score\":-5,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"id\":\"local:cid\",\"score\":\"400\",\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"id\":\"local:cid\",\"score\":1.5,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"id\":\"local:cid\",\"score\":99999999999999999999,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"score\":400,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"id\":7,\"score\":400,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"id\":\"local:cid\",\"score\":400,\"time\":\"yesterday\",\"seq\":3}")]
    [InlineData("{\"id\":\"local:cid\",\"score\":400,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":null}")]
    [InlineData("{\"id\":\"\\ud800\",\"score\":400,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]
    [InlineData("{\"id\":\"local:ann\",\"score\":100,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":3}")]   // a second, lower row of Ann
    [InlineData("{\"id\":\"local:cid\",\"score\":400,\"time\":\"2026-01-03T00:00:00Z\",\"seq\":9223372036854775807}")]   // the next order would wrap round
    [InlineData("[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]")]
    [InlineData("null")]
    [InlineData("\"x\"")]
    public void One_broken_row_costs_only_itself_and_the_file_as_it_was_is_copied_aside(string broken)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, LocalBoard.FileName);
        string text = "{\"version\":1,\"nextSeq\":4,\"profiles\":{\"local:ann\":\"Ann\",\"local:bob\":\"Bob\"},\"boards\":{\"b\":[" +
                      goodRows + "," + broken + "],\"other\":[" + goodRows + "]}}";
        File.WriteAllText(path, text);

        var b = Open();
        Assert.Equal(text, File.ReadAllText(b.KeptUnreadableFile!));
        // The second board has no broken row; it is checked too, so that damage in one board can't
        // cost rows in another.
        foreach (var id in new[] { "b", "other" })
        {
            var (page, _) = b.Load(id, null, LeaderboardStart.TOP_SCORES, 30);
            Assert.Equal([("local:bob", 500L), ("local:ann", 300L)], page.Select(e => (e.userId, e.value)));
        }
        Assert.Equal("Ann", b.NameOf("local:ann"));
        // The mended board was written: the next launch reads it whole.
        var again = Open();
        Assert.Null(again.KeptUnreadableFile);
        Assert.Equal(2, again.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page.Count);
        // Posting after the mend shows that the order counter is still usable, which matters most
        // for the row whose seq is the largest long.
        Post(again, "Dee", 50);
        Assert.Equal(3, Open().Load("b", null, LeaderboardStart.TOP_SCORES, 30).page.Count);
    }

    [Fact]
    public void A_board_cut_short_keeps_the_rows_before_the_cut()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, LocalBoard.FileName);
        // The text stops inside the third row's id, after the profiles and two complete rows, so
        // those two can still be recovered.
        string text = "{\"version\":1,\"nextSeq\":4,\"profiles\":{\"local:ann\":\"Ann\"},\"boards\":{\"b\":[" + goodRows + ",{\"id\":\"local:c";
        File.WriteAllText(path, text);
        var b = Open();
        Assert.Equal(text, File.ReadAllText(b.KeptUnreadableFile!));
        Assert.Equal(["local:bob", "local:ann"], b.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page.Select(e => e.userId));
    }

    [Fact]
    public void Clearing_the_board_forgets_every_score_and_name_on_disk_too()
    {
        var b = Open();
        Post(b, "Ann", 300);
        Assert.True(b.Clear());
        Assert.Empty(b.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page);
        var again = Open();
        Assert.Empty(again.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page);
        // An id without a stored name reads as empty text, not null, so this shows the name went
        // along with the score.
        Assert.Equal("", again.NameOf("local:ann"));
        Assert.Null(again.KeptUnreadableFile);
    }

    /// <summary>
    /// Stored names are cleaned on reading: overlong ones are cut, a line break or tab becomes a
    /// space, and control and direction characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("\"WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW\"", "WWWWWWWWWWWWWWWWWWWWWWWW")]  // drawn as a hairline over the score
    [InlineData("\"Line one\\nline\\ttwo\\u0007\"", "Line one line two")]
    [InlineData("\"\\u202Eevil\"", "evil")]                                                         // turns the row's text around
    [InlineData("\"\\u0001\\u0002\"", "")]                                                        // nothing left: a row without a name
    public void A_hand_edited_name_in_the_board_reads_as_a_clean_name(string stored, string shown)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, LocalBoard.FileName),
            "{\"version\":1,\"nextSeq\":2,\"profiles\":{\"local:x\":" + stored + "},\"boards\":{\"b\":[{\"id\":\"local:x\",\"score\":5,\"time\":\"2026-01-01T00:00:00Z\",\"seq\":1}]}}");

        var b = Open();

        // A name that needs cleaning doesn't count as damage: no copy is set aside and the row
        // stays, even when nothing is left of its name.
        Assert.Null(b.KeptUnreadableFile);
        Assert.Equal(shown, b.NameOf("local:x"));
        Assert.Single(b.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page);
    }

    [Theory]
    [InlineData(true)]    // the same score posted again
    [InlineData(false)]   // another profile's score
    public void A_write_the_disk_refuses_keeps_the_score_in_memory_answers_not_kept_and_the_next_change_writes_it(bool sameAgain)
    {
        var b = Open();
        Post(b, "Ann", 100);
        // Throwing from this hook makes the save fail while the file already on disk stays as it
        // was.
        b.beforeRename = _ => throw new IOException("disk full");
        Assert.False(b.Report("b", "local:ann", "Ann", 900));
        // Memory already holds 900, so this is no improvement, but the answer must depend on what
        // reached the disk, not on what memory shows.
        Assert.False(b.Report("b", "local:ann", "Ann", 900));   // still refused: still not kept
        // Shown from memory; the disk still holds the old best.
        Assert.Equal(900, b.Load("b", "local:ann", LeaderboardStart.PLAYER_CENTERED, 30).own!.value);
        Assert.Equal(100, Open().Load("b", "local:ann", LeaderboardStart.PLAYER_CENTERED, 30).own!.value);

        b.beforeRename = null;
        // Either call must write the whole board, including the 900 still waiting. With Bob's 50
        // as the trigger, the disk ends up with both 900 and 50.
        Assert.True(sameAgain ? b.Report("b", "local:ann", "Ann", 900) : b.Report("b", "local:bob", "Bob", 50));
        var (page, _) = Open().Load("b", null, LeaderboardStart.TOP_SCORES, 30);
        Assert.Equal(sameAgain ? [900L] : [900L, 50L], page.Select(e => e.value));
        // Once on disk, the same score again writes nothing and is kept.
        b.beforeRename = _ => throw new IOException("disk full");
        // The hook would make any write fail, so a true answer proves that none was tried.
        Assert.True(b.Report("b", "local:ann", "Ann", 900));
    }

    [Fact]
    public void A_reset_the_disk_refuses_empties_the_board_in_memory_and_the_next_change_writes_it_empty()
    {
        var b = Open();
        Post(b, "Ann", 100);
        b.beforeRename = _ => throw new IOException("disk full");
        Assert.False(b.Clear());
        Assert.Empty(b.Load("b", null, LeaderboardStart.TOP_SCORES, 30).page);
        b.beforeRename = null;
        Assert.True(b.Report("b", "local:bob", "Bob", 50));
        // Ann's row was still on disk after the refused reset. Finding Bob alone shows that his
        // write replaced the old board instead of adding to it.
        Assert.Equal(["local:bob"], Open().Load("b", null, LeaderboardStart.TOP_SCORES, 30).page.Select(e => e.userId));
    }

    [Fact]
    public void A_process_killed_while_writing_leaves_the_old_or_the_new_board_never_a_broken_one()
    {
        // The fixed seed repeats the same delays, 40 to 159 ms, though where in a write the kill
        // lands still varies. Later rounds start from the files the earlier ones left.
        var random = new Random(11);
        for (int round = 0; round < 3; round++)
        {
            using var child = ChildProcess.Start("write-board", dir);
            try
            {
                // Waiting for this line makes sure the child has started its work before the delay
                // begins; otherwise the kill could come before any write.
                Assert.Equal("writing", child.StandardOutput.ReadLine());
                Thread.Sleep(40 + random.Next(120));
            }
            finally
            {
                // In the finally block so that a failed assertion can't leave the child writing to
                // dir. The exit is awaited before the board is opened.
                child.Kill();
                child.WaitForExit(5000);
            }
            Assert.True(child.HasExited);

            var b = Open();
            Assert.Null(b.KeptUnreadableFile);
            var (page, _) = b.Load("b", null, LeaderboardStart.TOP_SCORES, 100);
            var (all, _) = b.Load("board", null, LeaderboardStart.TOP_SCORES, 100);
            // The child's rows are under \"board\", so \"b\" must stay empty.
            Assert.Empty(page);
            Assert.NotEmpty(all);
            foreach (var e in all)
            {
                long p = long.Parse(e.userId["local:p".Length..]);
                // Ties each score to its own row: the remainder of the value by the profile count
                // must equal the number in the id, so values swapped between rows would show.
                Assert.Equal(p, e.value % ChildProcess.profiles);
                Assert.Equal("Profile number " + p, b.NameOf(e.userId));
            }
        }
    }
}
