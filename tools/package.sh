#!/usr/bin/env bash
# Makes the downloads: the game published self-contained (the player needs no .NET) and ReadyToRun for each
# platform, each with only its own native libraries, packed as dist/rokabi-<version>-<rid>.tar.gz (Linux,
# macOS) or .zip (Windows), and a Debian package dist/rokabi_<version>_amd64.deb from the Linux publish.
# Every download carries the player's guide (docs/playing.md, as README.md), CHANGELOG.md,
# THIRD-PARTY-NOTICES.md, and songs.md with its example song first-light.txt; the game's debug symbols go in a
# separate dist/rokabi-<version>-<rid>-symbols.tar.gz.
#
#   tools/package.sh                  linux-x64, win-x64, osx-arm64 and the .deb
#   tools/package.sh linux-x64 deb    only the downloads named
#
# The builds are deterministic and every file's time is the last commit's, so two runs on one commit give the
# same game files (and the same archives).
#
# The Linux archive is laid out as an install prefix: bin/rokabi (the launcher), lib/rokabi/ (the game),
# share/applications/rokabi.desktop (the menu entry), share/icons/hicolor/*/apps/rokabi.*,
# share/metainfo/ (the AppStream description) and share/doc/rokabi/. The .deb installs the same under /usr, the
# launcher as /usr/games/rokabi.
#
# Needs a git clone of the game's repository (it publishes the files git knows of), the .NET SDK, tar, gzip,
# zip (Windows), rsvg-convert (Linux icons; Debian: librsvg2-bin), strip (Linux; Debian: binutils), dpkg-deb
# (the .deb), and for a macOS
# download with only the Apple silicon code, lipo or llvm-lipo (Debian: llvm); appstreamcli, when there,
# checks the AppStream file.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

fail() { echo "package.sh: $*" >&2; exit 2; }
need() { command -v "$1" >/dev/null || fail "needs $1${2:+ ($2)}"; }

need git
git rev-parse --is-inside-work-tree >/dev/null 2>&1 ||
    fail "run it in a git clone of the game's repository: it publishes the files git tracks (and new ones it does not ignore), and a copied or unpacked tree has no record of which those are"

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 deb)
need dotnet
need tar
need gzip
archives=() deb=false
for target in "${targets[@]}"; do
    case $target in
        linux-x64) need rsvg-convert "Debian: apt-get install librsvg2-bin"; need strip "Debian: binutils"; archives+=("$target") ;;
        win-x64) need zip; archives+=("$target") ;;
        osx-arm64) archives+=("$target") ;;
        deb) need rsvg-convert "Debian: apt-get install librsvg2-bin"; need strip "Debian: binutils"; need dpkg-deb; deb=true ;;
        *) fail "unknown download $target (linux-x64, win-x64, osx-arm64 or deb)" ;;
    esac
done
# The .deb is made from the Linux publish.
publishes=("${archives[@]}")
if $deb && [[ " ${archives[*]} " != *" linux-x64 "* ]]; then publishes+=(linux-x64); fi

version=$(dotnet msbuild src/Rokabi.Desktop/Rokabi.Desktop.csproj -getProperty:Version)
# Every file of every download carries the last commit's time.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct)}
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
    install -d "$to"
    install -m 644 "$packages/skiasharp.nativeassets.linux.nodependencies/$skia/THIRD-PARTY-NOTICES.txt" "$to/SkiaSharp-THIRD-PARTY-NOTICES.txt"
    install -m 644 "$packages/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" "$to/dotnet-LICENSE.txt"
    install -m 644 "$packages/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$to/dotnet-THIRD-PARTY-NOTICES.txt"
}

# The launcher, the menu entry, the AppStream file and the icons, drawn from the art the window's icon comes from.
linux_desktop_files() {
    local top=$1 size metainfo="$top/share/metainfo/io.github.velmortunda.rokabi.metainfo.xml"
    install -D -m 755 tools/linux/rokabi "$top/bin/rokabi"
    install -D -m 644 tools/linux/rokabi.desktop "$top/share/applications/rokabi.desktop"
    install -d "$top/share/metainfo"
    sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)/" \
        tools/linux/rokabi.metainfo.xml > "$metainfo"
    if command -v appstreamcli >/dev/null; then
        appstreamcli validate --no-net --pedantic "$metainfo" >/dev/null ||
            { appstreamcli validate --no-net --pedantic "$metainfo" >&2; fail "the AppStream file does not validate"; }
    fi
    local logo=src/Rokabi.Content/art/front/Logo.svg icons="$top/share/icons/hicolor"
    install -D -m 644 "$logo" "$icons/scalable/apps/rokabi.svg"
    for size in 16 24 32 48 64 128 256 512; do
        mkdir -p "$icons/${size}x${size}/apps"
        rsvg-convert -w "$size" -h "$size" "$logo" -o "$icons/${size}x${size}/apps/rokabi.png"
    done
}

# The macOS native libraries come with an Intel slice too; the download is for Apple silicon only.
thin_to_arm64() {
    local game=$1 lipo="" file
    for lipo in lipo llvm-lipo $(compgen -c llvm-lipo- | sort -rV) ""; do
        [ -n "$lipo" ] && command -v "$lipo" >/dev/null && break
    done
    if [ -z "$lipo" ]; then
        echo "package.sh: no lipo or llvm-lipo (Debian: llvm): the macOS libraries keep their x86_64 code" >&2
        return
    fi
    for file in "$game"/*.dylib; do
        if "$lipo" -info "$file" | grep -q '^Architectures in the fat file'; then
            "$lipo" -thin arm64 "$file" -output "$file.thin"
            mv "$file.thin" "$file"
        fi
    done
}

# Files readable by all and written only by their owner; only the programs given after the folder executable.
normalise() {
    local top=$1 program
    shift
    find "$top" -type d -exec chmod 755 {} +
    find "$top" -type f -exec chmod 644 {} +
    for program in "$@"; do if [ -f "$program" ]; then chmod 755 "$program"; fi; done
    find "$top" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}

# A .tar.gz of the folder (named as the archive) in the same order, owner and times on every run.
pack_tar() {
    local folder=$1 archive=$2
    tar -C "$(dirname "$folder")" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
        -cf - "$(basename "$folder")" | gzip -9n > "$archive"
}

# The Debian package: the Linux prefix under /usr (the launcher in /usr/games, as Debian keeps games), with the
# Debian copyright file, changelog and lintian overrides, and the system's copy of the font.
make_deb() {
    local linux=$1 package="$stage/deb/rokabi_${version}_amd64" doc
    doc="$package/usr/share/doc/rokabi"
    mkdir -p "$package/DEBIAN" "$package/usr/games"
    cp -a "$linux/lib" "$linux/share" "$package/usr/"
    cp -a "$linux/bin/rokabi" "$package/usr/games/rokabi"
    install -m 644 tools/linux/copyright "$doc/copyright"
    install -D -m 644 tools/linux/lintian-overrides "$package/usr/share/lintian/overrides/rokabi"
    {
        echo "rokabi ($version) unstable; urgency=medium"
        echo
        echo "  * Version $version: see /usr/share/doc/rokabi/CHANGELOG.md."
        echo
        echo " -- $maintainer  $(date -u -R -d "@$SOURCE_DATE_EPOCH")"
    } | gzip -9n > "$doc/changelog.gz"
    ln -sf ../../../share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$package/usr/lib/rokabi/fonts/DejaVuSans-Bold.ttf"
    sed -e "s/@VERSION@/$version/" -e "s/@MAINTAINER@/$maintainer/" \
        -e "s/@SIZE@/$(du -sk --apparent-size "$package/usr" | cut -f1)/" tools/linux/control > "$package/DEBIAN/control"
    normalise "$package" "$package/usr/games/rokabi" "$package"/usr/lib/rokabi/{rokabi,createdump}
    rm -f "dist/rokabi_${version}_amd64.deb"
    dpkg-deb --root-owner-group -Zxz --build "$package" "dist/rokabi_${version}_amd64.deb" >/dev/null
    echo "deb: dist/rokabi_${version}_amd64.deb, $(du -h "dist/rokabi_${version}_amd64.deb" | cut -f1)"
}
maintainer=${DEB_MAINTAINER:-Velmor Tunda Rokabi developers <rokabi@example.org>}

mkdir -p dist
for rid in "${publishes[@]}"; do
    name="rokabi-$version-$rid"
    top="$stage/out/$name"
    symbols="$stage/symbols/$name-symbols"
    echo "$name: publishing"
    case $rid in
        linux-*) game="$top/lib/rokabi" docs="$top/share/doc/rokabi" ;;
        *) game="$top" docs="$top" ;;
    esac
    dotnet publish "$stage/tree/src/Rokabi.Desktop" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
        -p:ContinuousIntegrationBuild=true -o "$game" -nologo -v:q
    # Symbols are for reading crash reports, not for playing: a download of their own.
    mkdir -p "$symbols"
    find "$game" -name '*.pdb' -exec mv -t "$symbols" {} +
    mkdir -p "$docs"
    install -m 644 docs/playing.md "$docs/README.md"
    install -m 644 CHANGELOG.md THIRD-PARTY-NOTICES.md docs/songs.md src/Rokabi.Content/scores/songs/first-light.txt "$docs/"
    copy_licences "$rid" "$docs/licenses"
    if [[ $rid == linux-* ]]; then
        linux_desktop_files "$top"
        # The native libraries come with their symbol tables, which only make them larger. The runtime's LTTng
        # trace provider needs a tracing library distributions no longer ship, and the runtime runs without it.
        strip --strip-unneeded "$game"/libraylib.so "$game"/libSkiaSharp.so "$game"/libHarfBuzzSharp.so
        rm -f "$game/libcoreclrtraceptprovider.so"
    fi
    if [[ $rid == osx-* ]]; then thin_to_arm64 "$game"; fi
    normalise "$top" "$top/bin/rokabi" "$game"/{rokabi,rokabi.exe,createdump}
    normalise "$symbols"
    if [[ " ${archives[*]} " != *" $rid "* ]]; then continue; fi
    rm -f "dist/$name.zip" "dist/$name.tar.gz"
    if [[ $rid == win-* ]]; then
        archive="dist/$name.zip"
        (cd "$stage/out" && find "$name" | LC_ALL=C sort | zip -qX -@ "$root/$archive")
    else
        archive="dist/$name.tar.gz"
        pack_tar "$top" "$archive"
    fi
    pack_tar "$symbols" "dist/$name-symbols.tar.gz"
    echo "$name: $archive, $(du -h "$archive" | cut -f1) ($(du -sh "$top" | cut -f1) unpacked); symbols in dist/$name-symbols.tar.gz"
done
if $deb; then make_deb "$stage/out/rokabi-$version-linux-x64"; fi
