/*
 * Builds the packages for the requested platforms: Main reads the options, finds the repository
 * and its version, writes the icons once and calls Package for each platform in turn. Package runs
 * dotnet publish into a build folder, copies the result into a staged folder laid out for the
 * platform, adds the icon, licences and README, and packs that folder into one archive. The steps
 * depend on files left by earlier ones, so their order matters. A failed check throws
 * ReleaseException, which Main prints before it stops with exit code 1; a bad command line gives
 * 2.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using BunRun.App;

namespace BunRun.Release;

/// <summary>
/// Builds the packages a player is handed: a self-contained publish of the game for each platform,
/// laid out as that platform expects, with a players' README, the licences of what ships, and the
/// icon, packed as artifacts/BunRun-&lt;version&gt;-&lt;rid&gt;.tar.gz (.zip for Windows).
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves both as the default set and as the list of accepted names. The prefixes win and osx
    /// choose the layout in Package and the texts in PlayersReadme, and whatever has neither is
    /// treated as Linux, so a new platform needs those tests looked at too.
    /// </summary>
    public static readonly string[] DefaultRids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    public static int Main(string[] args)
    {
        var rids = new List<string>();
        string? outDir = null;
        var aot = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help":
                    Console.WriteLine("Usage: dotnet run --project tools/Release -- [--out DIR] [--aot] [RID ...]");
                    Console.WriteLine("  RIDs: " + string.Join(' ', DefaultRids) + " (default: all of them)");
                    Console.WriteLine("  --out DIR   where the packages go (default: artifacts/ in the repository)");
                    Console.WriteLine("  --aot       Linux only: compile ahead of time, to measure against the ordinary package (not for players)");
                    return 0;
                // The condition makes a trailing --out without a folder fall through to default,
                // where it is refused as an unknown option with exit code 2. A relative folder is
                // resolved against the current directory.
                case "--out" when i + 1 < args.Length:
                    outDir = Path.GetFullPath(args[++i]);
                    break;
                case "--aot":
                    aot = true;
                    break;
                default:
                    if (Array.IndexOf(DefaultRids, args[i]) < 0)
                    {
                        Console.Error.WriteLine($"Release: unknown platform or option '{args[i]}' (platforms: {string.Join(' ', DefaultRids)})");
                        return 2;
                    }
                    // A platform named twice is built once, because the second run would only
                    // replace the same archive.
                    if (!rids.Contains(args[i])) rids.Add(args[i]);
                    break;
            }
        }
        if (rids.Count == 0) rids.AddRange(DefaultRids);
        // Must come after the defaults are filled in: --aot with no platform means all of them at
        // this point and is refused, so linux-x64 has to be named along with it.
        if (aot && rids.Exists(r => r != "linux-x64"))
        {
            Console.Error.WriteLine("Release: --aot is for linux-x64 only (ahead-of-time code cannot be cross-compiled to other systems)");
            return 2;
        }

        var root = FindRepository();
        if (root == null)
        {
            Console.Error.WriteLine("Release: run from inside the BunRun repository (no Directory.Build.props with BunRun.slnx found above here)");
            return 1;
        }
        string version;
        // ReadVersion throws InvalidDataException for a missing or unusable version, and loading
        // the file can throw the other two. These become a one-line message instead of a stack
        // trace.
        try { version = ReadVersion(Path.Combine(root, "Directory.Build.props")); }
        catch (Exception ex) when (ex is InvalidDataException or System.Xml.XmlException or IOException)
        {
            Console.Error.WriteLine("Release: " + ex.Message);
            return 1;
        }
        var artifacts = outDir ?? Path.Combine(root, "artifacts");
        var build = Path.Combine(artifacts, "build");
        Directory.CreateDirectory(build);
        // The icons do not depend on the platform, so they are written once. They must exist
        // before the loop, because the Windows publish is given the path of the .ico file.
        var icons = WriteIcons(Path.Combine(build, "icon"));
        Console.WriteLine($"Release: BunRun {version} for {string.Join(", ", rids)}");
        foreach (var rid in rids)
        {
            var sw = Stopwatch.StartNew();
            try
            {
                var package = Package(root, build, artifacts, version, rid, icons, aot);
                Console.WriteLine($"Release: {package} ({new FileInfo(package).Length / (1024 * 1024.0):0.0} MB, {sw.Elapsed.TotalSeconds:0} s)");
            }
            catch (ReleaseException ex)
            {
                // The first platform that fails ends the run. Archives finished before it stay
                // where they are, and the platforms after it are not tried.
                Console.Error.WriteLine($"Release: {rid}: {ex.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Raised when a check in packaging fails. Main puts the platform in front of the message, so
    /// the text need not name it.
    /// </summary>
    public sealed class ReleaseException(string message) : Exception(message);

    /// <summary>
    /// Holds paths, not image data, so the files must stay in place until the last platform is
    /// packaged.
    /// </summary>
    public sealed record IconSet(string Png256, string Ico, string Icns);

    private static string? FindRepository()
    {
        // Walks up from the current directory, not from the tool's own location. Both files must
        // be in the same folder, so a Directory.Build.props on its own lower down does not end the
        // search. Null means the root was passed without a match.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && File.Exists(Path.Combine(dir.FullName, "BunRun.slnx")))
                return dir.FullName;
        return null;
    }

    /// <summary>The product version from the build properties every project shares.</summary>
    public static string ReadVersion(string propsFile)
    {
        var doc = XDocument.Load(propsFile);
        // Takes the first Version element in document order, at whatever depth. The
        // null-conditional access lets a file without one reach the check below.
        var v = doc.Descendants("Version").FirstOrDefault()?.Value.Trim();
        if (string.IsNullOrEmpty(v)) throw new InvalidDataException($"{propsFile} has no <Version>");
        // The version ends up in folder and archive names and is also put unescaped into the
        // Info.plist XML and the desktop entry, so widening this character set means escaping it
        // there. For example, 1.2.0-beta passes, while 1.2.0+7 is refused because of the plus
        // sign.
        foreach (var c in v)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '.' and not '-')
                throw new InvalidDataException($"{propsFile}: version '{v}' may hold only letters, digits, '.' and '-' (it names files)");
        return v;
    }

    private static IconSet WriteIcons(string dir)
    {
        Directory.CreateDirectory(dir);
        var cache = new Dictionary<int, byte[]>();
        // Draws each size once and hands the same array out again, so the 256 pixel image made for
        // the PNG is reused if an icon file asks for that size. The arrays are shared and must not
        // be changed by whoever receives them.
        byte[] Png(int s) => cache.TryGetValue(s, out var b) ? b : cache[s] = IconFiles.BurgerPng(s);
        var set = new IconSet(Path.Combine(dir, "bunrun.png"), Path.Combine(dir, "bunrun.ico"), Path.Combine(dir, "bunrun.icns"));
        File.WriteAllBytes(set.Png256, Png(256));
        File.WriteAllBytes(set.Ico, IconFiles.Ico(Png, IconFiles.IcoSizes));
        File.WriteAllBytes(set.Icns, IconFiles.Icns(Png, IconFiles.IcnsEntries));
        return set;
    }

    private static string Package(string root, string build, string artifacts, string version, string rid, IconSet icons, bool aot)
    {
        // Names both the archive and the single folder inside it: version 1.2.0 for linux-x64
        // gives BunRun-1.2.0-linux-x64.
        var name = $"BunRun-{version}-{rid}";
        var publish = Path.Combine(build, rid, "publish");
        var stage = Path.Combine(build, rid, "stage");
        // Both folders must start empty. Files left in publish from an earlier run would be
        // shipped, and the copies into stage do not overwrite, so they would throw on a file that
        // is already there.
        Clean(publish);
        Clean(stage);
        Publish(root, build, rid, publish, icons, aot);

        // This is the folder the player sees after unpacking. The README and licences go directly
        // into it, while gameDir is where the executable and its content sit, which on macOS is
        // deeper, inside the app bundle.
        var top = Path.Combine(stage, name);
        var isWindows = rid.StartsWith("win", StringComparison.Ordinal);
        var isMac = rid.StartsWith("osx", StringComparison.Ordinal);
        string gameDir;
        if (isMac)
        {
            var contents = Path.Combine(top, "BunRun.app", "Contents");
            gameDir = Path.Combine(contents, "MacOS");
            CopyTree(publish, gameDir);
            Directory.CreateDirectory(Path.Combine(contents, "Resources"));
            // The name must match CFBundleIconFile in InfoPlist, which gives it without the
            // extension.
            File.Copy(icons.Icns, Path.Combine(contents, "Resources", "bunrun.icns"));
            File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(version));
        }
        else
        {
            gameDir = top;
            CopyTree(publish, top);
        }
        // A publish can succeed without having copied the content, so one known file is looked up
        // as a sign that the folder came along.
        if (!File.Exists(Path.Combine(gameDir, "content", "remote-config.json")))
            throw new ReleaseException("the publish output has no content folder (content/remote-config.json missing)");

        // These files must lie beside the executable, because the install script looks for
        // bunrun.png, bunrun.desktop and BunRun in its own folder.
        if (!isWindows && !isMac)
        {
            File.Copy(icons.Png256, Path.Combine(top, "bunrun.png"));
            File.WriteAllText(Path.Combine(top, "bunrun.desktop"), DesktopEntry(version));
            var script = Path.Combine(top, "install-desktop-entry.sh");
            // When run, the script replaces the Exec line with the quoted full path. For a folder
            // named a$b, the dollar first becomes \$ and then \\$, and a percent sign becomes %%.
            // It builds the entry in a .tmp file and moves it into place at the end, so an
            // interrupted run does not leave a half-written menu entry.
            File.WriteAllText(script, InstallScript);
            // A newly written text file has no execute permission, and setting Unix modes throws
            // on Windows, hence the test.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, Executable);
        }

        var licences = Path.Combine(top, "licences");
        Directory.CreateDirectory(licences);
        foreach (var file in Directory.GetFiles(Path.Combine(root, "tools", "Release", "licences"), "*.txt"))
            File.Copy(file, Path.Combine(licences, Path.GetFileName(file)));
        var notices = RuntimeNotices(publish, rid);
        // An ordinary package must carry the runtime's notices, so not finding them stops the
        // release. The measuring build may go without, as it is not handed to players.
        if (notices != null) File.Copy(notices, Path.Combine(licences, "dotnet-third-party-notices.txt"));
        else if (!aot) throw new ReleaseException("could not find the .NET runtime pack's THIRD-PARTY-NOTICES.TXT to ship with it");

        var readme = PlayersReadme(root, version, rid);
        // Converts the whole text at once, so the template and the inserted pieces all end up with
        // Windows line ends.
        File.WriteAllText(Path.Combine(top, "README.txt"), isWindows ? readme.ReplaceLineEndings("\r\n") : readme);

        var exe = Path.Combine(gameDir, isWindows ? "BunRun.exe" : "BunRun");
        if (!File.Exists(exe)) throw new ReleaseException($"the publish output has no {Path.GetFileName(exe)}");
        // Has to happen before packing, because WriteTarGz takes the mode from the staged file.
        if (!isWindows && !OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, Executable);

        Directory.CreateDirectory(artifacts);
        var archive = Path.Combine(artifacts, name + (isWindows ? ".zip" : ".tar.gz"));
        // ZipFile.CreateFromDirectory throws if the archive exists, so an earlier one is removed
        // first. Deleting a file that is not there does nothing.
        File.Delete(archive);
        // Including the base directory makes the zip unpack into one named folder, just as the tar
        // does by starting from that folder within stage.
        if (isWindows) ZipFile.CreateFromDirectory(top, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
        else WriteTarGz(stage, name, archive);
        return archive;
    }

    /// <summary>
    /// The same as octal 755: the owner may do everything, others may read and run. It is used for
    /// folders as well, where the execute bit is what allows entering them.
    /// </summary>
    private const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    /// <summary>
    /// The same as octal 644: the owner may write, everyone may read, nobody may run.
    /// </summary>
    private const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private static void Publish(string root, string build, string rid, string output, IconSet icons, bool aot)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        // Each argument is passed as its own list item, so paths with spaces need no quoting.
        // Self-contained puts the .NET runtime into the output, so the player does not have to
        // install it.
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(root, "src", "BunRun", "BunRun.csproj"),
                     "-c", "Release", "-r", rid, "--self-contained", "true", "-o", output,
                     // Built apart from the developer's own bin/obj, so packaging never disturbs a working tree's build.
                     "--artifacts-path", Path.Combine(build, "dotnet"),
                     "-p:DebugType=none", "-p:DebugSymbols=false", "-p:GenerateDocumentationFile=false",
                 })
            psi.ArgumentList.Add(a);
        // Windows programs carry their icon inside the executable, so it has to be set at build
        // time. The other platforms get theirs as a separate file in Package.
        if (rid.StartsWith("win", StringComparison.Ordinal)) psi.ArgumentList.Add("-p:ApplicationIcon=" + icons.Ico);
        if (aot)
        {
            // The game's JSON goes through reflection, which ahead-of-time code only allows when switched
            // back on, and the trimming analysis flags it; this build is for measuring, not for players.
            psi.ArgumentList.Add("-p:PublishAot=true");
            psi.ArgumentList.Add("-p:JsonSerializerIsReflectionEnabledByDefault=true");
            psi.ArgumentList.Add("-p:TreatWarningsAsErrors=false");
            Console.WriteLine("Release: --aot is a measuring build: the trimming warnings about the game's JSON are not errors in it");
        }
        Console.WriteLine($"Release: dotnet publish for {rid}{(aot ? " (ahead of time)" : "")}");
        using var p = Process.Start(psi) ?? throw new ReleaseException("could not start dotnet");
        p.WaitForExit();
        // The output of dotnet is not redirected and has already appeared on the console, so the
        // exception only needs the exit code.
        if (p.ExitCode != 0) throw new ReleaseException($"dotnet publish failed with exit code {p.ExitCode}");
    }

    /// <summary>The third-party notices of the runtime pack this publish took its runtime from.</summary>
    private static string? RuntimeNotices(string publish, string rid)
    {
        // The deps file lists the runtime pack as a library named with a fixed prefix, a slash and
        // the version. That version leads to the exact package in the local NuGet folder, so the
        // notices match the runtime being shipped. Null is returned when the deps file, the
        // library entry or the notices file is missing, and the caller decides whether that
        // matters.
        var deps = Path.Combine(publish, "BunRun.deps.json");
        if (!File.Exists(deps)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        if (!doc.RootElement.TryGetProperty("libraries", out var libs)) return null;
        var prefix = $"runtimepack.Microsoft.NETCore.App.Runtime.{rid}/";
        foreach (var lib in libs.EnumerateObject())
        {
            if (!lib.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            var ver = lib.Name[prefix.Length..];
            var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
            // NUGET_PACKAGES moves NuGet's package folder, so it takes precedence. An empty value
            // counts as not set and leads to the default under the user's profile.
            if (string.IsNullOrEmpty(packages))
                packages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
            // NuGet stores package folders under lower-case names, which matters on file systems
            // that tell case apart.
            var file = Path.Combine(packages, $"microsoft.netcore.app.runtime.{rid}", ver.ToLowerInvariant(), "THIRD-PARTY-NOTICES.TXT");
            return File.Exists(file) ? file : null;
        }
        return null;
    }

    private static void Clean(string dir)
    {
        // Deletes everything below the folder, so pass only folders that this tool fills itself.
        // Afterwards the folder exists and is empty, whether or not it was there before.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Creates all folders before copying any file, because File.Copy does not create the
        // target's parent. This also carries empty folders over.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Copies without overwriting, so a file already at the target throws. Callers rely on
            // Clean having emptied the stage.
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }

    /// <summary>A gzipped tar of one folder, keeping the files' modes (the executables stay executable), in a stable order.</summary>
    private static void WriteTarGz(string parent, string folder, string archive)
    {
        // The three are disposed in reverse order: the tar writer ends the archive, the gzip
        // stream writes out its remaining data, and the file closes last. Declaring them in
        // another order would cut the archive short.
        using var fs = File.Create(archive);
        using var gz = new GZipStream(fs, CompressionLevel.Optimal);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        var root = Path.Combine(parent, folder);
        // One time for all entries, so the unpacked files do not show the order in which they were
        // staged.
        var stamp = DateTimeOffset.UtcNow;
        void Add(string path)
        {
            // Names are relative to the parent, so each begins with the package folder, and tar
            // wants forward slashes on every system. For example,
            // stage/BunRun-1.2.0-linux-x64/content is stored as BunRun-1.2.0-linux-x64/content/
            // with the slash that marks a folder.
            var rel = Path.GetRelativePath(parent, path).Replace('\\', '/');
            if (Directory.Exists(path))
            {
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, rel + "/") { Mode = Executable, ModificationTime = stamp });
                var dirs = Directory.GetDirectories(path);
                var files = Directory.GetFiles(path);
                // The file system promises no order, so the names are sorted by character code,
                // independent of culture. A folder's own entry comes first, then its files, then
                // its subfolders through recursion.
                Array.Sort(dirs, StringComparer.Ordinal);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) Add(f);
                foreach (var d in dirs) Add(d);
                return;
            }
            var mode = OperatingSystem.IsWindows() ? Readable : File.GetUnixFileMode(path);
            // WriteEntry reads from this stream, so it must stay open until that call returns. It
            // is closed when Add returns, which keeps one input file open at a time.
            using var data = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, rel) { Mode = mode, ModificationTime = stamp, DataStream = data });
        }
        Add(root);
    }

    /// <summary>
    /// Several values repeat names that Package creates: CFBundleExecutable is the file in
    /// Contents/MacOS, and CFBundleIconFile is the .icns in Resources. Rename them together. The
    /// version goes in unescaped, which relies on the characters ReadVersion allows.
    /// </summary>
    private static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key>
          <string>BunRun</string>
          <key>CFBundleDisplayName</key>
          <string>BunRun</string>
          <key>CFBundleIdentifier</key>
          <string>org.bunrun.BunRun</string>
          <key>CFBundleExecutable</key>
          <string>BunRun</string>
          <key>CFBundleIconFile</key>
          <string>bunrun</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleInfoDictionaryVersion</key>
          <string>6.0</string>
          <key>CFBundleVersion</key>
          <string>{version}</string>
          <key>CFBundleShortVersionString</key>
          <string>{version}</string>
          <key>LSApplicationCategoryType</key>
          <string>public.app-category.casual-games</string>
          <key>LSMinimumSystemVersion</key>
          <string>14.0</string>
          <key>NSHighResolutionCapable</key>
          <true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Version=1.5 belongs to the desktop entry format, so the game's version goes into the comment
    /// text. The install script deletes the line starting with Exec= and appends its own at the
    /// end. The blank last line of the literal supplies the line break that puts the appended line
    /// on its own.
    /// </summary>
    private static string DesktopEntry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name=BunRun
        Comment=Run a column of burgers down the track and feed the customers (version {version})
        Icon=bunrun
        Exec=BunRun
        Terminal=false
        Categories=Game;ArcadeGame;
        StartupWMClass=BunRun

        """;

    /// <summary>
    /// Puts the desktop entry and icon into the user's menu with the game's own path written in.
    /// The path is quoted as desktop entries want: backslash, double quote, backtick and dollar are
    /// escaped, then every backslash is doubled for the string itself, and % is doubled.
    /// </summary>
    private const string InstallScript = """
        #!/bin/sh
        # Adds BunRun to this user's application menu. Run it again after moving the folder.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
        cp "$here/bunrun.png" "$data/icons/hicolor/256x256/apps/bunrun.png"
        quoted=$(printf '%s' "$here/BunRun" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
        entry="$data/applications/bunrun.desktop"
        sed '/^Exec=/d' "$here/bunrun.desktop" > "$entry.tmp"
        printf 'Exec="%s"\n' "$quoted" >> "$entry.tmp"
        mv "$entry.tmp" "$entry"
        echo "BunRun is in your application menu ($entry)."

        """;

    private static string PlayersReadme(string root, string version, string rid)
    {
        var template = File.ReadAllText(Path.Combine(root, "tools", "Release", "README.players.txt"));
        var isWindows = rid.StartsWith("win", StringComparison.Ordinal);
        var isMac = rid.StartsWith("osx", StringComparison.Ordinal);
        // Each branch fills all four texts. They repeat facts held elsewhere, such as the file
        // layout from Package and the folder where the game keeps its data, and nothing here
        // checks them, so a change there has to be repeated by hand.
        string start, data, terminal, layout;
        if (isWindows)
        {
            start = """
                Unzip the archive anywhere (for example into your Documents folder) and double-click
                BunRun.exe in the BunRun folder. If Windows says it protected your PC, choose
                "More info", then "Run anyway" (the game is not signed with a publisher certificate).
                """;
            data = @"%APPDATA%\BunRun (type it into the Explorer address bar to open it), for example C:\Users\you\AppData\Roaming\BunRun.";
            terminal = "  cd the-folder-you-unzipped\\BunRun-" + version + "-" + rid + "\n  BunRun.exe --verbose";
            layout = """
                BunRun.exe             the game (it carries the burger icon)
                *.dll, raylib.dll      the .NET runtime and the libraries the game uses
                content\               the levels and the game's configuration
                README.txt             this file
                licences\              licence texts of raylib, Raylib-cs and .NET
                """;
        }
        else if (isMac)
        {
            // Main accepts two macOS platforms, so whatever is not osx-arm64 is the Intel one. A
            // further macOS platform would need its own case.
            var chip = rid == "osx-arm64" ? "Apple silicon (M1 and later)" : "Intel";
            start = $"""
                This package is for Macs with {chip} processors. Unpack it (double-click the archive),
                then drag BunRun.app into Applications and open it. The app is not signed with a
                developer certificate: the first time, Control-click it and choose Open, then Open again
                (or, in Terminal: xattr -dr com.apple.quarantine /Applications/BunRun.app).
                """;
            data = "~/Library/Application Support/BunRun (in Finder: Go > Go to Folder, then paste the path).";
            terminal = "  /Applications/BunRun.app/Contents/MacOS/BunRun --verbose";
            // Mirrors the bundle that Package stages, with the README and licences beside the app
            // and not inside it.
            layout = """
                BunRun.app/Contents/Info.plist         the app's description for macOS
                BunRun.app/Contents/MacOS/BunRun       the game
                BunRun.app/Contents/MacOS/content/     the levels and the game's configuration
                BunRun.app/Contents/MacOS/*.dylib, *.dll  the .NET runtime and the libraries the game uses
                BunRun.app/Contents/Resources/bunrun.icns  the icon
                README.txt                             this file
                licences/                              licence texts of raylib, Raylib-cs and .NET
                """;
        }
        else
        {
            // The archive and folder names must follow the pattern in Package, or the commands
            // shown to the player would not work.
            start = $"""
                Unpack the archive anywhere and start BunRun inside the folder:
                  tar xzf BunRun-{version}-{rid}.tar.gz
                  ./BunRun-{version}-{rid}/BunRun
                (or double-click BunRun in a file manager). To add BunRun to your application menu,
                run ./install-desktop-entry.sh in the folder once (again if you move the folder).
                The game needs an X11 desktop (or Wayland with XWayland) and OpenGL 3.3.
                """;
            data = "$XDG_DATA_HOME/bunrun, which is ~/.local/share/bunrun when XDG_DATA_HOME is not set.";
            terminal = "  ./BunRun --verbose";
            layout = """
                BunRun                    the game
                *.so, *.dll               the .NET runtime and the libraries the game uses
                content/                  the levels and the game's configuration
                bunrun.desktop, bunrun.png   the desktop entry and its icon
                install-desktop-entry.sh  puts the entry into your application menu
                README.txt                this file
                licences/                 licence texts of raylib, Raylib-cs and .NET
                """;
        }
        // Replace does nothing when a placeholder is absent, so a misspelt one in the template
        // goes unnoticed and reaches the player as it stands. VERSION is filled in first, so the
        // inserted texts cannot use that placeholder and have the version built in instead.
        return template.Replace("{{VERSION}}", version).Replace("{{START}}", start).Replace("{{DATA}}", data)
            .Replace("{{TERMINAL}}", terminal).Replace("{{LAYOUT}}", layout);
    }
}
