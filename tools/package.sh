#!/usr/bin/env bash
# Builds what a player downloads: the game published self-contained (its native libraries beside
# it, the assets, no .NET needed on the player's machine) for each platform, one archive each named
# with the version and the platform, and a Debian package of the Linux build. The Linux build is
# compiled to native code ahead of time when this machine is a Linux x64 one: it starts sooner and
# keeps about 40 MB less resident than the runtime's compiler would (no JIT, no loaded IL). The
# other two are ReadyToRun, as a native build is made only on its own operating system.
#
#   tools/package.sh                       all three platforms and the .deb, into out/
#   tools/package.sh --out DIR             somewhere else
#   tools/package.sh --rid linux-x64       one platform (repeatable); the .deb comes with linux-x64
#   tools/package.sh --no-deb              archives only
#
# Needs the .NET SDK, tar and gzip, zip (for the Windows archive) and dpkg-deb (for the package).
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
repo="$PWD"
project=src/Vellmora.Desktop
out="$repo/out"
rids=()
deb=1

while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
        --rid) rids+=("$2"); shift 2 ;;
        --no-deb) deb=0; shift ;;
        -h|--help) sed -n '2,/^[^#]/s/^# \{0,1\}//p' "$0"; exit 0 ;;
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

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

native_of() {
    case "$1" in
        linux-x64) echo libraylib.so ;;
        win-x64) echo raylib.dll ;;
        osx-arm64) echo libraylib.dylib ;;
    esac
}

publish() {
    local rid="$1" dir="$2" how=-p:PublishReadyToRun=true kind=ReadyToRun
    if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
        how=-p:PublishAot=true kind=native
        # The native compiler links with the C compiler.
        need cc "to link the native build (gcc or clang)"
    fi
    echo "package: publishing $rid ($kind)"
    dotnet publish "$project" -c Release -r "$rid" --self-contained true \
        "$how" \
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
    # Files as a player's unpacker should see them: readable by all, the programs executable.
    chmod -R u=rwX,go=rX "$dir"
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
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    chmod -R u=rwX,go=rX "$dir"
}

for rid in "${rids[@]}"; do
    name="vellmora-$version-$rid"
    publish "$rid" "$work/$name"
    [ "$rid" != osx-arm64 ] || bundle "$work/$name"
    case "$rid" in
        win-x64)
            rm -f "$out/$name.zip"
            (cd "$work" && zip -qr -9 "$out/$name.zip" "$name")
            echo "package: $out/$name.zip"
            ;;
        *)
            tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
            echo "package: $out/$name.tar.gz"
            ;;
    esac
done

if [ "$deb" -eq 1 ] && [[ " ${rids[*]} " == *" linux-x64 "* ]]; then
    need dpkg-deb "for the Debian package"
    root="$work/deb"
    lib=usr/lib/vellmora
    mkdir -p "$root/DEBIAN" "$root/$lib" "$root/usr/bin" "$root/usr/share/applications" \
        "$root/usr/share/metainfo" "$root/usr/share/doc/vellmora"
    cp -a "$work/vellmora-$version-linux-x64/." "$root/$lib/"
    # The launcher on PATH. The program finds its assets beside itself, and the player's data goes to
    # the data folder ($XDG_DATA_HOME/vellmora), never under /usr.
    cat > "$root/usr/bin/vellmora" <<'LAUNCHER'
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
    {
        echo "Vellmora $version, by the Vellmora developers."
        echo
        echo "The font assets/fonts/DejaVuSans-Bold.ttf is under the licence below."
        echo
        cat assets/fonts/DejaVu-LICENSE.txt
    } > "$root/usr/share/doc/vellmora/copyright"
    chmod -R u=rwX,go=rX "$root"
    chmod 0755 "$root/usr/bin/vellmora"

    installed_kb="$(du -sk --exclude=DEBIAN "$root" | cut -f1)"
    # What the native parts open: raylib the GL and X11 libraries and ALSA, the runtime the C and C++
    # libraries and OpenSSL for the remote configuration's https fetch. The rest only adds to the desktop.
    cat > "$root/DEBIAN/control" <<CONTROL
Package: vellmora
Version: $version
Architecture: amd64
Maintainer: The Vellmora developers <vellmora@localhost>
Installed-Size: $installed_kb
Section: games
Priority: optional
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, libssl3 | libssl1.1, libasound2, libgl1, libx11-6, libxext6, libxrandr2, libxrender1
Recommends: libxcursor1, libxi6, libxinerama1, libnotify-bin, xdg-utils, fonts-dejavu-core
Description: colour-ring sorting puzzle
 Tap a stick to lift its top ring, tap another to move the run of
 same-coloured rings there. A full stick of one colour closes with a lid;
 a board with every stick closed or empty is won. A thousand levels.
 .
 This package holds a self-contained build: it needs no .NET installed.
CONTROL
    debfile="$out/vellmora_${version}_amd64.deb"
    dpkg-deb --root-owner-group -Zxz --build "$root" "$debfile" >/dev/null
    echo "package: $debfile"
fi
