#!/usr/bin/env bash
# Builds what a player downloads: the game published self-contained (its native libraries beside
# it, the assets, no .NET needed on the player's machine) for each platform, one archive each named
# with the version and the platform, and a Debian package of the Linux build. The Linux build is
# compiled to native code ahead of time when this machine is a Linux x64 one: it starts sooner and
# keeps about 40 MB less resident than the runtime's compiler would (no JIT, no loaded IL). The
# other two are ReadyToRun and trimmed, as a native build is made only on its own operating system.
#
#   tools/package.sh                       all three platforms and the .deb, into out/
#   tools/package.sh --out DIR             somewhere else
#   tools/package.sh --rid linux-x64       one platform (repeatable); the .deb comes with linux-x64
#   tools/package.sh --no-deb              archives only
#   tools/package.sh --ready-to-run        the Linux build trimmed ReadyToRun too, as the others are
#
# Two runs on the same commit make the same bytes: every time in the archives is the last commit's
# (or SOURCE_DATE_EPOCH's), and the files go in by name.
#
# Needs the .NET SDK, git, tar and gzip, zip (for the Windows archive), strip (binutils) for the Linux
# libraries, and dpkg-deb and dpkg-shlibdeps (dpkg-dev) for the package.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
repo="$PWD"
project=src/Vellmora.Desktop
out="$repo/out"
rids=()
deb=1
ready_to_run=0
# The package's maintainer: the address the project's commits are made under.
maintainer="The Vellmora developers <maintainers@users.noreply.c-seed-b3aaa301.example>"

while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
        --rid) rids+=("$2"); shift 2 ;;
        --no-deb) deb=0; shift ;;
        --ready-to-run) ready_to_run=1; shift ;;
        -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
        *) echo "package: unknown option '$1' (try --help)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-arm64) ;;
        *) echo "package: '$rid' is not a platform this script builds (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
    esac
done
need() { command -v "$1" >/dev/null 2>&1 || { echo "package: '$1' is needed ($2)" >&2; exit 1; }; }
need dotnet "the .NET SDK"
need tar "for the archives"
for rid in "${rids[@]}"; do [ "$rid" != win-x64 ] || need zip "for the Windows archive"; done

# The one version of the build: the project's <Version>, which --version and the window title show too.
version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
    echo "package: the project's version '$version' is not major.minor.patch" >&2
    exit 1
fi
metainfo=packaging/linux/org.vellmora.Vellmora.metainfo.xml
if ! grep -q "<release version=\"$version\"" "$metainfo"; then
    echo "package: $metainfo has no <release version=\"$version\">; add the release there first" >&2
    exit 1
fi

# Every time stamp in what is made: the last commit's, unless the caller fixed one.
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
    SOURCE_DATE_EPOCH="$(git -C "$repo" log -1 --format=%ct 2>/dev/null)" \
        || { echo "package: not a git checkout; set SOURCE_DATE_EPOCH to the time the archives should carry" >&2; exit 1; }
fi
export SOURCE_DATE_EPOCH
export TZ=UTC

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The reader of the builds: what they bundle (for the notices), what their native files need.
echo "package: building the packaging tool"
dotnet build tools/Vellmora.Packaging -c Release -o "$work/tool" --nologo -v quiet >"$work/tool.log" 2>&1 \
    || { cat "$work/tool.log" >&2; echo "package: the packaging tool did not build" >&2; exit 1; }
tool() { dotnet "$work/tool/Vellmora.Packaging.dll" "$@"; }
assets_json="$repo/$project/obj/project.assets.json"

# Files and folders at the fixed time, so no build's own clock reaches an archive.
stamp() { find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +; }

native_of() {
    case "$1" in
        linux-x64) echo libraylib.so ;;
        win-x64) echo raylib.dll ;;
        osx-arm64) echo libraylib.dylib ;;
    esac
}

publish() {
    # Trimmed: the runtime's libraries cut to what the game reaches, by the same analysis that lets
    # the native build through (every build here fails on a trimming warning).
    local rid="$1" dir="$2" how="-p:PublishReadyToRun=true -p:PublishTrimmed=true" kind="ReadyToRun, trimmed"
    if [ "$rid" = linux-x64 ] && [ "$ready_to_run" -eq 0 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
        how=-p:PublishAot=true kind=native
        # The native compiler links with the C compiler.
        need cc "to link the native build (gcc or clang)"
    fi
    echo "package: publishing $rid ($kind)"
    # shellcheck disable=SC2086 # $how is two options
    dotnet publish "$project" -c Release -r "$rid" --self-contained true \
        $how \
        -o "$dir" --nologo -v quiet
    # Debug symbols stay with the developer; they would double the download.
    find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -delete
    local native
    native="$(native_of "$rid")"
    if [ ! -f "$dir/$native" ]; then
        echo "package: the $rid build has no $native beside it" >&2
        exit 1
    fi
    if [ ! -f "$dir/assets/icons/vellmora-256.png" ] || [ ! -d "$dir/assets/levels" ]; then
        echo "package: the $rid build lacks its assets" >&2
        exit 1
    fi
    # The native libraries come with their symbol tables; a player's system has no use for them.
    if [ "$rid" = linux-x64 ]; then
        need strip "for the Linux libraries (binutils)"
        find "$dir" -name '*.so' -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
        # The native program is stripped by its own build; only the compilers' names are left.
        [ ! -f "$dir/vellmora" ] || [ "$(head -c 4 "$dir/vellmora" | od -An -c | tr -d ' ')" != 177ELF ] \
            || strip --remove-section=.comment "$dir/vellmora"
    fi
    # The licences of what the build carries, from the packages this restore resolved for it.
    cp LICENSE "$dir/LICENSE"
    tool notices --assets "$assets_json" --rid "$rid" --version "$version" --publish-dir "$dir" \
        --font-licence assets/fonts/DejaVu-LICENSE.txt --out "$dir/THIRD-PARTY-NOTICES.txt" \
        ${3:+--debian-copyright "$3" --maintainer "$maintainer"}
    # Files as a player's unpacker should see them: readable by all, only the programs executable
    # (a library is loaded, never run).
    chmod -R u=rwX,go=rX "$dir"
    find "$dir" -type f -exec chmod 0644 {} +
    for exe in vellmora createdump; do
        [ ! -f "$dir/$exe" ] || chmod 0755 "$dir/$exe"
    done
}

# macOS starts a program from Finder as a bundle: the build goes whole into Contents/MacOS (where
# the program finds its assets beside itself), with the icon and Info.plist where Finder looks.
bundle() {
    local dir="$1" app="$1/Vellmora.app"
    local staged="$work/macos-build"
    mv "$dir" "$staged"
    mkdir -p "$app/Contents/Resources"
    mv "$staged" "$app/Contents/MacOS"
    cp assets/icons/vellmora.icns "$app/Contents/Resources/"
    # The licences inside the bundle (what a player who keeps only the .app has) and beside it.
    cp "$app/Contents/MacOS/LICENSE" "$app/Contents/MacOS/THIRD-PARTY-NOTICES.txt" "$app/Contents/Resources/"
    mv "$app/Contents/MacOS/LICENSE" "$app/Contents/MacOS/THIRD-PARTY-NOTICES.txt" "$dir/"
    # The oldest macOS it opens on: what the bundled libraries were built for, and at least the
    # runtime's own floor (.NET 10 supports macOS 14 and later).
    local minimum
    minimum="$(tool macos-minimum --at-least 14.0 "$app/Contents/MacOS/vellmora" "$app"/Contents/MacOS/*.dylib)"
    echo "package: the macOS bundle needs macOS $minimum"
    sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    chmod -R u=rwX,go=rX "$dir"
    find "$dir" -type f -exec chmod 0644 {} +
    for exe in vellmora createdump; do
        [ ! -f "$app/Contents/MacOS/$exe" ] || chmod 0755 "$app/Contents/MacOS/$exe"
    done
}

want_deb=0
if [ "$deb" -eq 1 ] && [[ " ${rids[*]} " == *" linux-x64 "* ]]; then want_deb=1; fi
for rid in "${rids[@]}"; do
    name="vellmora-$version-$rid"
    copyright=
    [ "$rid" != linux-x64 ] || [ "$want_deb" -eq 0 ] || copyright="$work/copyright"
    publish "$rid" "$work/$name" "$copyright"
    [ "$rid" != osx-arm64 ] || bundle "$work/$name"
    stamp "$work/$name"
    case "$rid" in
        win-x64)
            rm -f "$out/$name.zip"
            # By name, no extra fields (they hold the unpacked owner and the access time).
            (cd "$work" && find "$name" | LC_ALL=C sort | zip -q -X -9 -@ "$out/$name.zip")
            echo "package: $out/$name.zip"
            ;;
        *)
            tar -C "$work" --sort=name --format=gnu --owner=0 --group=0 --numeric-owner \
                --mtime="@$SOURCE_DATE_EPOCH" -cf - "$name" | gzip -9n > "$out/$name.tar.gz"
            echo "package: $out/$name.tar.gz"
            ;;
    esac
done

if [ "$want_deb" -eq 1 ]; then
    need dpkg-deb "for the Debian package"
    need dpkg-shlibdeps "to read what the Linux binaries need (dpkg-dev)"
    # A source tree of one package, as dpkg-shlibdeps expects to find it.
    src="$work/debian-source"
    root="$src/debian/vellmora"
    lib=usr/lib/vellmora
    doc=usr/share/doc/vellmora
    mkdir -p "$root/DEBIAN" "$root/$lib" "$root/usr/games" "$root/usr/share/applications" \
        "$root/usr/share/metainfo" "$root/$doc" "$root/usr/share/man/man6"
    cp -a "$work/vellmora-$version-linux-x64/." "$root/$lib/"
    # The licences live where Debian keeps them (the copyright file and the notices beside it),
    # not beside the program.
    rm "$root/$lib/LICENSE" "$root/$lib/assets/fonts/DejaVu-LICENSE.txt"
    # The font is Debian's own fonts-dejavu-core: the package uses the system's copy.
    ln -sf ../../../../share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$root/$lib/assets/fonts/DejaVuSans-Bold.ttf"
    mv "$root/$lib/THIRD-PARTY-NOTICES.txt" "$root/$doc/THIRD-PARTY-NOTICES"
    gzip -9n "$root/$doc/THIRD-PARTY-NOTICES"
    cp "$work/copyright" "$root/$doc/copyright"
    # A game's command goes in /usr/games (Debian policy 11.11). The program finds its assets beside
    # itself, and the player's files go to the per-user folders, never under /usr.
    cat > "$root/usr/games/vellmora" <<'LAUNCHER'
#!/bin/sh
exec /usr/lib/vellmora/vellmora "$@"
LAUNCHER
    cp packaging/linux/org.vellmora.Vellmora.desktop "$root/usr/share/applications/"
    cp "$metainfo" "$root/usr/share/metainfo/"
    for png in assets/icons/vellmora-*.png; do
        size="${png##*-}"
        size="${size%.png}"
        mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/vellmora.png"
    done
    # What lintian rightly asks of a distribution's own build, and a self-contained one cannot do.
    mkdir -p "$root/usr/share/lintian/overrides"
    cat > "$root/usr/share/lintian/overrides/vellmora" <<'OVERRIDES'
# The .NET runtime compiled into the program carries its own zlib (for System.IO.Compression); a
# self-contained build has no way to use the system's.
vellmora: embedded-library zlib [usr/lib/vellmora/vellmora]
OVERRIDES
    tool changelog --metainfo "$metainfo" --maintainer "$maintainer" --out "$root/$doc/changelog"
    gzip -9n "$root/$doc/changelog"
    # The page is the program's own --help texts, so it cannot drift from what the command says.
    tool manpage --exe "$root/$lib/vellmora" --version "$version" --date "$SOURCE_DATE_EPOCH" --out "$root/usr/share/man/man6/vellmora.6"
    gzip -9n "$root/usr/share/man/man6/vellmora.6"
    chmod -R u=rwX,go=rX "$root"
    find "$root" -type f -exec chmod 0644 {} +
    chmod 0755 "$root/usr/games/vellmora" "$root/$lib/vellmora"
    [ ! -f "$root/$lib/createdump" ] || chmod 0755 "$root/$lib/createdump"

    # What the binaries link against, with the versions of the symbols they use (glibc's above all).
    printf 'Source: vellmora\n\nPackage: vellmora\nArchitecture: amd64\n' > "$src/debian/control"
    elves=()
    while IFS= read -r -d '' f; do
        [ "$(head -c 4 "$f" | od -An -c | tr -d ' ')" != 177ELF ] || elves+=("$f")
    done < <(find "$root/$lib" -type f -print0 | LC_ALL=C sort -z)
    linked="$(cd "$src" && dpkg-shlibdeps -O "${elves[@]}" 2>"$work/shlibdeps.log")" \
        || { cat "$work/shlibdeps.log" >&2; echo "package: dpkg-shlibdeps could not read the binaries" >&2; exit 1; }
    linked="${linked#shlibs:Depends=}"
    rm -rf "$src/debian/control"

    # As dpkg-gencontrol counts it, from the files' sizes: what du says of a folder depends on its history.
    installed_kb="$(find "$root" -path "$root/DEBIAN" -prune -o ! -path "$root" -printf '%y %s\n' \
        | awk '$1 == "f" { kb += int(($2 + 1023) / 1024) } $1 != "f" { kb += 1 } END { print kb }')"
    (cd "$root" && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
    chmod 0644 "$root/DEBIAN/md5sums"
    # Beyond what they link: what the native parts open at run time, raylib the GL and X11 libraries
    # and ALSA, the runtime OpenSSL for the remote configuration's https fetch, and the font the
    # package links to. The rest only adds to the desktop.
    cat > "$root/DEBIAN/control" <<CONTROL
Package: vellmora
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $installed_kb
Section: games
Priority: optional
Depends: $linked, libssl3 | libssl1.1, libasound2, libgl1, libx11-6, libxext6, libxrandr2, libxrender1, fonts-dejavu-core
Recommends: libxcursor1, libxi6, libxinerama1, libnotify-bin, xdg-utils
Description: colour-ring sorting puzzle
 Tap a stick to lift its top ring, tap another to move the run of
 same-coloured rings there. A full stick of one colour closes with a lid;
 a board with every stick closed or empty is won. A thousand levels.
 .
 This package holds a self-contained build: it needs no .NET installed.
CONTROL
    chmod 0644 "$root/DEBIAN/control"
    stamp "$root"
    debfile="$out/vellmora_${version}_amd64.deb"
    # dpkg-deb takes the ar members' times from SOURCE_DATE_EPOCH and sorts the files by name; xz
    # on one thread, as the threads it would pick depend on the machine's load and change the bytes.
    dpkg-deb --root-owner-group -Zxz --threads-max=1 --build "$root" "$debfile" >/dev/null
    echo "package: $debfile"
fi
