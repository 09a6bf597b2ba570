#!/usr/bin/env bash
# Makes the downloads: the game published self-contained (the player needs no .NET) and ReadyToRun for each
# platform, each with only its own native libraries, packed as dist/rokabi-<version>-<rid>.tar.gz (Linux,
# macOS) or .zip (Windows). Every archive carries README.md, CHANGELOG.md, THIRD-PARTY-NOTICES.md, and songs.md
# with its example song first-light.txt.
#
#   tools/package.sh              linux-x64, win-x64 and osx-arm64
#   tools/package.sh linux-x64    only the platforms named
#
# The Linux archive is laid out as an install prefix: bin/rokabi (the launcher), lib/rokabi/ (the game),
# share/applications/rokabi.desktop (the menu entry), share/icons/hicolor/*/apps/rokabi.* and share/doc/rokabi/.
# Needs the .NET SDK, tar, zip (Windows) and rsvg-convert (Linux icons; Debian: librsvg2-bin).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

fail() { echo "package.sh: $*" >&2; exit 2; }
need() { command -v "$1" >/dev/null || fail "needs $1${2:+ ($2)}"; }

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
need dotnet
need tar
for rid in "${rids[@]}"; do
    case $rid in
        linux-x64) need rsvg-convert "Debian: apt-get install librsvg2-bin" ;;
        win-x64) need zip ;;
        osx-arm64) ;;
        *) fail "unknown platform $rid (linux-x64, win-x64 or osx-arm64)" ;;
    esac
done

version=$(dotnet msbuild src/Rokabi.Desktop/Rokabi.Desktop.csproj -getProperty:Version)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# The publishes run in a copy of the working tree (tracked and new files, no bin/ or obj/), so they neither
# disturb nor are disturbed by the tree's own builds.
mkdir "$stage/tree"
git ls-files -z --cached --others --exclude-standard | tar --null --ignore-failed-read -T - -cf - | tar -xf - -C "$stage/tree"

# The upstream notice files THIRD-PARTY-NOTICES.md points to, from the packages the publish used.
copy_licences() {
    local rid=$1 to=$2 packages skia runtime
    packages=$(dotnet msbuild "$stage/tree/src/Rokabi.Desktop" -getProperty:NuGetPackageRoot)
    skia=$(dotnet msbuild "$stage/tree/src/Rokabi.Desktop" -getProperty:SkiaSharpNativeVersion)
    runtime=$(dotnet msbuild "$stage/tree/src/Rokabi.Desktop" -getProperty:BundledNETCoreAppPackageVersion)
    mkdir -p "$to"
    cp "$packages/skiasharp.nativeassets.linux.nodependencies/$skia/THIRD-PARTY-NOTICES.txt" "$to/SkiaSharp-THIRD-PARTY-NOTICES.txt"
    cp "$packages/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" "$to/dotnet-LICENSE.txt"
    cp "$packages/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$to/dotnet-THIRD-PARTY-NOTICES.txt"
}

# The launcher, the menu entry and the icons, drawn from the art the window's icon comes from.
linux_desktop_files() {
    local top=$1 size
    install -D -m 755 tools/linux/rokabi "$top/bin/rokabi"
    install -D -m 644 tools/linux/rokabi.desktop "$top/share/applications/rokabi.desktop"
    local logo=src/Rokabi.Content/art/front/Logo.svg icons="$top/share/icons/hicolor"
    install -D -m 644 "$logo" "$icons/scalable/apps/rokabi.svg"
    for size in 16 24 32 48 64 128 256 512; do
        mkdir -p "$icons/${size}x${size}/apps"
        rsvg-convert -w "$size" -h "$size" "$logo" -o "$icons/${size}x${size}/apps/rokabi.png"
    done
}

mkdir -p dist
for rid in "${rids[@]}"; do
    name="rokabi-$version-$rid"
    top="$stage/out/$name"
    echo "$name: publishing"
    case $rid in
        linux-*) game="$top/lib/rokabi" docs="$top/share/doc/rokabi" ;;
        *) game="$top" docs="$top" ;;
    esac
    dotnet publish "$stage/tree/src/Rokabi.Desktop" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
        -o "$game" -nologo -v:q
    mkdir -p "$docs"
    cp README.md CHANGELOG.md THIRD-PARTY-NOTICES.md docs/songs.md src/Rokabi.Content/scores/songs/first-light.txt "$docs/"
    copy_licences "$rid" "$docs/licenses"
    if [[ $rid == linux-* ]]; then linux_desktop_files "$top"; fi
    chmod -R u+rwX,go+rX,go-w "$top"
    rm -f "dist/$name.zip" "dist/$name.tar.gz"
    if [[ $rid == win-* ]]; then
        archive="dist/$name.zip"
        (cd "$stage/out" && zip -qrX "$root/$archive" "$name")
    else
        archive="dist/$name.tar.gz"
        tar -C "$stage/out" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
    fi
    echo "$name: $archive, $(du -h "$archive" | cut -f1) ($(du -sh "$top" | cut -f1) unpacked)"
done
