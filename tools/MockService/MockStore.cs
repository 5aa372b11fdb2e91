/*
 * Keeps accounts, tokens, profiles, lesson progress, terms, options and learning records in
 * SQLite, so they survive a restart. The constructor opens one connection and creates or upgrades
 * the tables; the public methods then run short statements on it through the private helpers at
 * the end. Those helpers do not lock, so a method calling them must hold the gate itself. Times
 * are Unix milliseconds in UTC. Several inserts name no columns and so depend on the column order
 * of the table definitions.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Dirod2.MockService;

/// <summary>
/// An account as callers see it; the password salt and hash stay inside the store.
/// </summary>
public sealed record MockAccount(string AccountId, string Email, bool Verified, string VerificationCode, long CreateTm);

/// <summary>The mock's state in one SQLite file. Every statement is parameterised; calls are serialised by one lock.</summary>
public sealed class MockStore : IDisposable
{
    /// <summary>
    /// The count is not stored beside the hashes, so changing it makes the passwords of existing
    /// accounts fail.
    /// </summary>
    private const int Pbkdf2Iterations = 100_000;
    private readonly SqliteConnection db;
    /// <summary>
    /// The one connection is shared by concurrent requests and must not be used by two threads at
    /// once. Readers are also consumed inside the lock, since they hold the connection until
    /// disposed.
    /// </summary>
    private readonly Lock gate = new();

    /// <summary>
    /// Opens the file, or creates it with its folder. The schema text runs on each start and leaves
    /// existing tables and rows alone, so a column added to a CREATE TABLE here does not reach an
    /// older file; that takes an ALTER TABLE like the one for record_id.
    /// </summary>
    public MockStore(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file, so it can be deleted
        // or replaced afterwards.
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        Exec("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS accounts(account_id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, pw_salt BLOB NOT NULL, pw_hash BLOB NOT NULL,
                verified INTEGER NOT NULL, verification_code TEXT NOT NULL, create_tm INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens(token TEXT PRIMARY KEY, kind TEXT NOT NULL, account_id TEXT NOT NULL, device_id TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS profiles(prof_id TEXT PRIMARY KEY, account_id TEXT NOT NULL, name TEXT NOT NULL, birth_year INTEGER NOT NULL,
                gender INTEGER NOT NULL, avatar INTEGER NOT NULL, create_tm INTEGER NOT NULL, update_tm INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS lessons(prof_id TEXT NOT NULL, lesson_id INTEGER NOT NULL, score_star INTEGER NOT NULL, exercise_ids TEXT NOT NULL,
                PRIMARY KEY(prof_id, lesson_id));
            CREATE TABLE IF NOT EXISTS current_lesson(prof_id TEXT PRIMARY KEY, lesson_id INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS terms(u_id TEXT NOT NULL, app TEXT NOT NULL, privacy INTEGER NOT NULL, terms INTEGER NOT NULL, data INTEGER NOT NULL,
                accept_tm INTEGER NOT NULL, PRIMARY KEY(u_id, app));
            CREATE TABLE IF NOT EXISTS options(account_id TEXT PRIMARY KEY, sys_lang INTEGER NOT NULL, use_cellular INTEGER NOT NULL, option TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS resets(account_id TEXT PRIMARY KEY, code TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS records(id INTEGER PRIMARY KEY AUTOINCREMENT, received INTEGER NOT NULL, path TEXT NOT NULL, body TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS app_data(prof_id TEXT PRIMARY KEY, body TEXT NOT NULL);
            """);
        // Files made before records had ids get the column; records without an id are all kept.
        if (Scalar("SELECT COUNT(*) FROM pragma_table_info('records') WHERE name = 'record_id'") is 0L)
            Exec("ALTER TABLE records ADD COLUMN record_id TEXT");
        // Has to follow the ALTER TABLE, because the column must exist. AddRecord depends on this
        // index to detect repeats; SQLite treats NULLs as distinct in a unique index, so records
        // without an id do not collide.
        Exec("CREATE UNIQUE INDEX IF NOT EXISTS records_by_id ON records(record_id)");
    }

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// 32 random bytes become 43 characters that need no escaping in a URL: Base64 gives 44, and
    /// the one '=' of padding is trimmed.
    /// </summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- accounts and tokens ----

    public ErrCode CreateAccount(string email, string password, out MockAccount? account)
    {
        // The account stays null unless the result is NONE. Input is checked before the lock, so a
        // bad e-mail is reported ahead of a short password, and both ahead of an address in use.
        account = null;
        if (string.IsNullOrWhiteSpace(email) || !email.Contains('@')) return ErrCode.ZQMS_INVALID_EMAIL_FORMAT;
        if (password.Length < 6) return ErrCode.ZQMS_PASSWORD_TOO_SHORT;
        lock (gate)
        {
            if (Scalar("SELECT COUNT(*) FROM accounts WHERE email = $e", ("$e", email)) is long n && n > 0) return ErrCode.ZQMS_EMAIL_ALREADY_USED;
            var salt = RandomNumberGenerator.GetBytes(16);
            var id = "acc-" + Guid.NewGuid().ToString("N")[..12];
            // The upper bound is exclusive and D6 pads with zeros, so 42 becomes "000042". The
            // code must stay text to keep them.
            var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
            var now = Now;
            // The literal 0 is the verified column: an account starts unverified until
            // MarkVerified is called.
            Exec("INSERT INTO accounts VALUES($id, $e, $s, $h, 0, $c, $t)",
                ("$id", id), ("$e", email), ("$s", salt), ("$h", Hash(password, salt)), ("$c", code), ("$t", now));
            account = new MockAccount(id, email, false, code, now);
            return ErrCode.NONE;
        }
    }

    public MockAccount? AccountById(string id) => ReadAccount("SELECT account_id, email, verified, verification_code, create_tm FROM accounts WHERE account_id = $v", id);
    public MockAccount? AccountByEmail(string email) => ReadAccount("SELECT account_id, email, verified, verification_code, create_tm FROM accounts WHERE email = $v", email);

    /// <summary>
    /// Runs either account lookup. The statement must take its value as $v and select the five
    /// columns in the order read below; no matching row gives null.
    /// </summary>
    private MockAccount? ReadAccount(string sql, string value)
    {
        lock (gate)
        {
            using var cmd = Command(sql, ("$v", value));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new MockAccount(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetString(3), r.GetInt64(4)) : null;
        }
    }

    public void MarkVerified(string accountId)
    {
        // An unknown id matches no row and changes nothing, without an error.
        lock (gate) Exec("UPDATE accounts SET verified = 1 WHERE account_id = $id", ("$id", accountId));
    }

    /// <summary>
    /// Hashes the given password with the stored salt and compares the results; an unknown account
    /// gives false, just like a wrong password.
    /// </summary>
    public bool CheckPassword(string accountId, string password)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT pw_salt, pw_hash FROM accounts WHERE account_id = $id", ("$id", accountId));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return false;
            var salt = (byte[])r[0];
            return CryptographicOperations.FixedTimeEquals(Hash(password, salt), (byte[])r[1]);
        }
    }

    public void SetPassword(string accountId, string password)
    {
        // A new salt for each change, written with its hash in one statement so the two cannot get
        // out of step.
        var salt = RandomNumberGenerator.GetBytes(16);
        lock (gate) Exec("UPDATE accounts SET pw_salt = $s, pw_hash = $h WHERE account_id = $id", ("$id", accountId), ("$s", salt), ("$h", Hash(password, salt)));
    }

    /// <summary>A new password-reset code for the account (the mock's stand-in for the reset e-mail).</summary>
    public string StartReset(string accountId)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        // The account is the primary key, so a second reset replaces the first and only the latest
        // code remains.
        lock (gate) Exec("INSERT OR REPLACE INTO resets VALUES($a, $c)", ("$a", accountId), ("$c", code));
        return code;
    }

    /// <summary>
    /// Null when no reset is open, either because none was started or because EndReset removed it.
    /// </summary>
    public string? ResetCode(string accountId)
    {
        lock (gate) return Scalar("SELECT code FROM resets WHERE account_id = $a", ("$a", accountId)) as string;
    }

    public void EndReset(string accountId)
    {
        lock (gate) Exec("DELETE FROM resets WHERE account_id = $a", ("$a", accountId));
    }

    /// <summary>
    /// Derives 32 bytes with PBKDF2. CreateAccount, SetPassword and CheckPassword must all go
    /// through here, or stored and computed hashes would not match.
    /// </summary>
    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, Pbkdf2Iterations, HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// Stores the moment of expiry rather than the lifetime. The lifetime is in milliseconds while
    /// MockOptions counts seconds, so 3600 seconds must arrive here as 3,600,000.
    /// </summary>
    public string GrantToken(string kind, string accountId, string deviceId, long lifetimeMs)
    {
        var token = NewToken();
        lock (gate) Exec("INSERT INTO tokens VALUES($t, $k, $a, $d, $x)", ("$t", token), ("$k", kind), ("$a", accountId), ("$d", deviceId), ("$x", Now + lifetimeMs));
        return token;
    }

    /// <summary>The account and device of a token of that kind, with whether it is still valid.</summary>
    public (string accountId, string deviceId, bool valid)? Token(string kind, string token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (gate)
        {
            using var cmd = Command("SELECT account_id, device_id, expires FROM tokens WHERE token = $t AND kind = $k", ("$t", token), ("$k", kind));
            using var r = cmd.ExecuteReader();
            // An expired token still returns its account and device with valid false, while null
            // means unknown or of another kind. That lets a caller tell the two apart. A token
            // expiring exactly now is no longer valid.
            return r.Read() ? (r.GetString(0), r.GetString(1), r.GetInt64(2) > Now) : null;
        }
    }

    public void RevokeTokens(string accountId, string deviceId)
    {
        // Removes tokens of all kinds for that device; the account's other devices stay signed in.
        lock (gate) Exec("DELETE FROM tokens WHERE account_id = $a AND device_id = $d", ("$a", accountId), ("$d", deviceId));
    }

    /// <summary>Lets every access token of the account run out (tests of the refresh path).</summary>
    public void ExpireAccessTokens(string accountId)
    {
        // Sets the expiry to 0 instead of deleting, so Token still finds the row but reports it as
        // not valid. Other kinds are untouched.
        lock (gate) Exec("UPDATE tokens SET expires = 0 WHERE account_id = $a AND kind = 'access'", ("$a", accountId));
    }

    // ---- profiles ----

    public List<Profile> Profiles(string accountId)
    {
        lock (gate)
        {
            // The id breaks ties between equal create times, which keeps the order stable from
            // call to call.
            using var cmd = Command("SELECT prof_id, name, birth_year, gender, avatar, create_tm, update_tm FROM profiles WHERE account_id = $a ORDER BY create_tm, prof_id", ("$a", accountId));
            using var r = cmd.ExecuteReader();
            var list = new List<Profile>();
            while (r.Read())
                list.Add(new Profile { profId = r.GetString(0), profName = r.GetString(1), birthYear = r.GetInt32(2), gender = r.GetInt32(3), avatar = r.GetInt32(4), createTm = r.GetInt64(5), updateTm = r.GetInt64(6) });
            return list;
        }
    }

    public bool OwnsProfile(string accountId, string profId)
    {
        lock (gate) return Scalar("SELECT COUNT(*) FROM profiles WHERE account_id = $a AND prof_id = $p", ("$a", accountId), ("$p", profId)) is long n && n > 0;
    }

    /// <summary>Adds a profile; an embedded device may bring its own id and create time, otherwise the store makes them.</summary>
    public Profile AddProfile(string accountId, string name, int birthYear, int gender, int avatar, string? profId = null, long createTm = 0)
    {
        // A createTm of 0 or less counts as not given. The time chosen also becomes the update
        // time. A profile id that is already stored breaks the primary key, and the insert throws
        // a SqliteException.
        var now = createTm > 0 ? createTm : Now;
        var id = string.IsNullOrEmpty(profId) ? "prof-" + Guid.NewGuid().ToString("N")[..12] : profId;
        var p = new Profile { profId = id, profName = name, birthYear = birthYear, gender = gender, avatar = avatar, createTm = now, updateTm = now };
        lock (gate)
            Exec("INSERT INTO profiles VALUES($p, $a, $n, $b, $g, $v, $t, $t)",
                ("$p", p.profId), ("$a", accountId), ("$n", name), ("$b", birthYear), ("$g", gender), ("$v", avatar), ("$t", now));
        return p;
    }

    /// <summary>
    /// Changes the row by profile id alone and keeps its create time; whether the profile belongs
    /// to the account is a separate question, answered by OwnsProfile.
    /// </summary>
    public void EditProfile(string profId, string name, int birthYear, int gender, int avatar)
    {
        lock (gate)
            Exec("UPDATE profiles SET name = $n, birth_year = $b, gender = $g, avatar = $v, update_tm = $t WHERE prof_id = $p",
                ("$p", profId), ("$n", name), ("$b", birthYear), ("$g", gender), ("$v", avatar), ("$t", Now));
    }

    public void DeleteProfile(string profId)
    {
        // No foreign keys link these tables, so the progress rows are deleted by hand. A new table
        // keyed by profile needs its own line here if its rows should go too.
        lock (gate)
        {
            Exec("DELETE FROM profiles WHERE prof_id = $p", ("$p", profId));
            Exec("DELETE FROM lessons WHERE prof_id = $p", ("$p", profId));
            Exec("DELETE FROM current_lesson WHERE prof_id = $p", ("$p", profId));
        }
    }

    // ---- lesson progress ----

    public List<GeniusLesson> Lessons(string profId)
    {
        lock (gate)
        {
            // The exercise ids are kept as a JSON array in one text column, for example [101,102].
            using var cmd = Command("SELECT lesson_id, score_star, exercise_ids FROM lessons WHERE prof_id = $p ORDER BY lesson_id", ("$p", profId));
            using var r = cmd.ExecuteReader();
            var list = new List<GeniusLesson>();
            while (r.Read())
                list.Add(new GeniusLesson { lessonId = r.GetInt32(0), scoreStar = r.GetInt32(1), exerciseIds = JsonSerializer.Deserialize<List<long>>(r.GetString(2)) ?? [] });
            return list;
        }
    }

    /// <summary>Starts a lesson: it becomes the profile's current lesson and has a record from now on.</summary>
    public void InitLesson(string profId, int lessonId)
    {
        lock (gate)
        {
            // OR IGNORE keeps the stars and exercises of a lesson started before, while the
            // REPLACE below always moves the current lesson.
            Exec("INSERT OR IGNORE INTO lessons VALUES($p, $l, 0, '[]')", ("$p", profId), ("$l", lessonId));
            Exec("INSERT OR REPLACE INTO current_lesson VALUES($p, $l)", ("$p", profId), ("$l", lessonId));
        }
    }

    /// <summary>The lesson of the profile's last lesson init; null when it had none.</summary>
    public int? CurrentLesson(string profId)
    {
        // SQLite integers arrive as long; without a row the value is null, the pattern fails and
        // so does the method's result become null.
        lock (gate) return Scalar("SELECT lesson_id FROM current_lesson WHERE prof_id = $p", ("$p", profId)) is long lessonId ? (int)lessonId : null;
    }

    /// <summary>Notes a cleared exercise under the profile's current lesson; false (nothing stored) without one.</summary>
    public bool CompleteExercise(string profId, long exerciseId)
    {
        if (CurrentLesson(profId) is not { } lessonId) return false;
        CompleteExercise(profId, lessonId, exerciseId);
        return true;
    }

    /// <summary>Notes a cleared exercise under its lesson, which gets a record if it had none.</summary>
    public void CompleteExercise(string profId, int lessonId, long exerciseId)
    {
        lock (gate)
        {
            // The row must exist first, because AddExercise only updates and would otherwise
            // change nothing.
            Exec("INSERT OR IGNORE INTO lessons VALUES($p, $l, 0, '[]')", ("$p", profId), ("$l", lessonId));
            AddExercise(profId, lessonId, exerciseId, null);
        }
    }

    /// <summary>
    /// Notes the exercise like CompleteExercise and also raises the star score. It leaves the
    /// current lesson as it is.
    /// </summary>
    public void CompleteLesson(string profId, int lessonId, int scoreStar, long exerciseId)
    {
        lock (gate)
        {
            Exec("INSERT OR IGNORE INTO lessons VALUES($p, $l, 0, '[]')", ("$p", profId), ("$l", lessonId));
            AddExercise(profId, lessonId, exerciseId, scoreStar);
        }
    }

    /// <summary>
    /// Adds an exercise to the stored list and raises the score. The caller must hold the gate and
    /// have made the lesson row, since the list is read, changed and written back in separate
    /// statements. With [5] stored, exercise 7 gives [5,7], and a second 7 leaves it so.
    /// </summary>
    private void AddExercise(string profId, int lessonId, long exerciseId, int? scoreStar)
    {
        var ids = Scalar("SELECT exercise_ids FROM lessons WHERE prof_id = $p AND lesson_id = $l", ("$p", profId), ("$l", lessonId)) is string json
            ? JsonSerializer.Deserialize<List<long>>(json) ?? []
            : [];
        // An exercise id of 0 adds nothing to the list, but the score below is still updated.
        if (exerciseId != 0 && !ids.Contains(exerciseId)) ids.Add(exerciseId);
        // The two-argument MAX keeps the best result: after 3 stars, a replay with 2 leaves 3. A
        // null score counts as 0 and so cannot lower it.
        Exec("UPDATE lessons SET exercise_ids = $e, score_star = MAX(score_star, $s) WHERE prof_id = $p AND lesson_id = $l",
            ("$e", JsonSerializer.Serialize(ids)), ("$s", scoreStar ?? 0), ("$p", profId), ("$l", lessonId));
    }

    // ---- terms, options, records ----

    public AcceptTermsInfoAck? Terms(string uId, string app)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT privacy, terms, data, accept_tm FROM terms WHERE u_id = $u AND app = $a", ("$u", uId), ("$a", app));
            using var r = cmd.ExecuteReader();
            // No row means these terms were never answered for this app, which is different from a
            // row with refusals in it.
            if (!r.Read()) return null;
            return new AcceptTermsInfoAck { errCode = ErrCode.NONE, IsExistHistory = true, privacyPolicy = r.GetInt64(0) != 0, termsOfService = r.GetInt64(1) != 0, dataPrivacy = r.GetInt64(2) != 0, acceptTm = r.GetInt64(3) };
        }
    }

    public void SaveTerms(string uId, string app, bool privacy, bool terms, bool data)
    {
        // Replaces the whole earlier answer for this user and app and stamps it with the current
        // time. The flags are stored as 0 or 1, which Terms turns back into booleans.
        lock (gate) Exec("INSERT OR REPLACE INTO terms VALUES($u, $a, $p, $t, $d, $x)", ("$u", uId), ("$a", app), ("$p", privacy), ("$t", terms), ("$d", data), ("$x", Now));
    }

    public void SaveOptions(string accountId, int sysLang, int useCellular, string option)
    {
        lock (gate) Exec("INSERT OR REPLACE INTO options VALUES($a, $l, $c, $o)", ("$a", accountId), ("$l", sysLang), ("$c", useCellular), ("$o", option));
    }

    public (int sysLang, int useCellular, string option) Options(string accountId)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT sys_lang, use_cellular, option FROM options WHERE account_id = $a", ("$a", accountId));
            using var r = cmd.ExecuteReader();
            // An account that never saved options gets zeros and an empty text, so callers need no
            // null check.
            return r.Read() ? (r.GetInt32(0), r.GetInt32(1), r.GetString(2)) : (0, 0, "");
        }
    }

    public bool ProfileExists(string profId)
    {
        // Looks across all accounts, unlike OwnsProfile.
        lock (gate) return Scalar("SELECT COUNT(*) FROM profiles WHERE prof_id = $p", ("$p", profId)) is long n && n > 0;
    }

    /// <summary>The app data an embedded device uploaded for a profile (its JSON text), or null.</summary>
    public string? AppData(string profId)
    {
        lock (gate) return Scalar("SELECT body FROM app_data WHERE prof_id = $p", ("$p", profId)) as string;
    }

    public void SaveAppData(string profId, string body)
    {
        // Inserts or overwrites in one statement, so only the latest upload of a profile is kept.
        // The text is stored as given, without parsing.
        lock (gate) Exec("INSERT INTO app_data VALUES($p, $b) ON CONFLICT(prof_id) DO UPDATE SET body = $b", ("$p", profId), ("$b", body));
    }

    /// <summary>
    /// Stores a learning record as received; a record whose "recordId" was stored already is not stored again
    /// (a post repeated after its reply was lost). False for such a repeat.
    /// </summary>
    public bool AddRecord(string path, string body)
    {
        // The id is read before the lock is taken, as parsing needs no database. A repeat hits the
        // unique index, OR IGNORE skips it, and the count of 0 changed rows becomes false.
        var id = RecordId(body);
        lock (gate)
            return Execute("INSERT OR IGNORE INTO records(received, path, body, record_id) VALUES($t, $p, $b, $i)",
                ("$t", Now), ("$p", path), ("$b", body), ("$i", (object?)id ?? DBNull.Value)) > 0;
    }

    /// <summary>
    /// Gives null for a body that is not a JSON object and for an id that is missing, empty or not
    /// a string, so such a record is stored each time it arrives. {"recordId":"a1"} gives "a1",
    /// while {"recordId":7} gives null.
    /// </summary>
    private static string? RecordId(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("recordId", out var id)
                   && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } text ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public List<string> Records()
    {
        lock (gate)
        {
            // The id grows with each insert, so this is the order of arrival.
            using var cmd = Command("SELECT body FROM records ORDER BY id");
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }
    }

    // ---- plumbing ----

    private SqliteCommand Command(string sql, params (string name, object value)[] args)
    {
        // Binds the values by name and leaves disposal to the caller. A null must be passed as
        // DBNull.Value, as AddRecord does, because a parameter without a value makes the command
        // throw.
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private void Exec(string sql, params (string name, object value)[] args) => Execute(sql, args);

    /// <summary>
    /// Returns the number of rows changed, which AddRecord uses to tell a new record from a repeat.
    /// </summary>
    private int Execute(string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null without a row. Whole numbers come back as
    /// long, so callers must match on long and not int.
    /// </summary>
    private object? Scalar(string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Does not take the gate, so call it only when no other call is running; MockServer stops its
    /// web application first.
    /// </summary>
    public void Dispose()
    {
        db.Dispose();
    }
}
