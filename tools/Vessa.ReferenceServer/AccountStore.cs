using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Vessa.ReferenceServer;

/// <summary>
/// Accounts in an SQLite file: user id, the device's UUID, and the password as a salted PBKDF2-SHA256 hash (never the
/// password itself). Every statement takes its values as parameters.
/// </summary>
public sealed class AccountStore : IDisposable
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int Iterations = 100_000;

    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public AccountStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        connection.Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS accounts (
                user_id TEXT PRIMARY KEY,
                uuid TEXT NOT NULL,
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                created_at TEXT NOT NULL
            )
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>Makes an account for the device and returns its user id and a fresh password (shown once, stored only hashed).</summary>
    public (string UserId, string Password) Create(string uuid)
    {
        ArgumentNullException.ThrowIfNull(uuid);
        var userId = "u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var password = WireCodec.NewKey(24);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        lock (gate)
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO accounts (user_id, uuid, password_salt, password_hash, created_at) VALUES ($id, $uuid, $salt, $hash, $at)";
            insert.Parameters.AddWithValue("$id", userId);
            insert.Parameters.AddWithValue("$uuid", uuid);
            insert.Parameters.AddWithValue("$salt", salt);
            insert.Parameters.AddWithValue("$hash", HashOf(password, salt));
            // The creation stamp is a record for the operator, not game timing.
            insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O"));
            insert.ExecuteNonQuery();
        }

        return (userId, password);
    }

    /// <summary>Whether the account exists; and whether the password is its password (compared in constant time).</summary>
    public (bool Exists, bool PasswordMatches) Check(string userId, string password)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(password);
        byte[] salt;
        byte[] stored;
        lock (gate)
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT password_salt, password_hash FROM accounts WHERE user_id = $id";
            select.Parameters.AddWithValue("$id", userId);
            using var reader = select.ExecuteReader();
            if (!reader.Read())
            {
                return (false, false);
            }

            salt = (byte[])reader[0];
            stored = (byte[])reader[1];
        }

        return (true, CryptographicOperations.FixedTimeEquals(HashOf(password, salt), stored));
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                using var count = connection.CreateCommand();
                count.CommandText = "SELECT COUNT(*) FROM accounts";
                return Convert.ToInt32(count.ExecuteScalar());
            }
        }
    }

    public void Dispose()
    {
        connection.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private static byte[] HashOf(string password, byte[] salt)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
}
