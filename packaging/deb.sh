#!/usr/bin/env bash
# Makes out/posebox_VERSION_amd64.deb from the published linux-x64 build (packaging/publish.sh
# linux-x64 makes it): the app in /usr/lib/posebox, /usr/bin/posebox, the desktop entry, the
# icons in the hicolor sizes (scaled from packaging/icons/posebox.png), the AppStream metainfo,
# a manual page made from --help, and the copyright file. Needs dpkg-dev (dpkg-shlibdeps) and
# ImageMagick (convert).
#
#   packaging/deb.sh
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
repo=$(pwd)

build=out/publish/linux-x64
if [[ ! -x $build/posebox ]]; then
    echo "deb.sh: there is no published build in $build; make it with packaging/publish.sh linux-x64" >&2
    exit 1
fi

for tool in dpkg-deb dpkg-shlibdeps convert gzip; do
    if ! command -v "$tool" >/dev/null; then
        echo "deb.sh: $tool is missing (apt-get install dpkg-dev imagemagick)" >&2
        exit 1
    fi
done

version=$(sed -n 's/.*const string Version = "\(.*\)";.*/\1/p' platform/core/Data/App.cs)
maintainer=${POSEBOX_MAINTAINER:-"Posebox developers <posebox@example.org>"}
metainfo=io.github.posebox.Posebox.metainfo.xml
deb=out/posebox_${version}_amd64.deb

# Staged as dpkg-shlibdeps expects a package being built: debian/posebox beside debian/control.
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
root=$work/debian/posebox
lib=$root/usr/lib/posebox
doc=$root/usr/share/doc/posebox

# --- the app -----------------------------------------------------------------------------------
mkdir -p "$root/usr/lib" "$root/usr/bin" "$root/DEBIAN"
cp -r "$build" "$lib"
find "$root" -type d -exec chmod 755 {} +
find "$root" -type f -exec chmod 644 {} +
chmod 755 "$lib/posebox" "$lib/createdump"
ln -s ../lib/posebox/posebox "$root/usr/bin/posebox"

# Debian has the very font the app ships, kept up to date by its own package.
rm "$lib/fonts/DejaVuSans.ttf"
ln -s ../../../share/fonts/truetype/dejavu/DejaVuSans.ttf "$lib/fonts/DejaVuSans.ttf"

# What lintian is told to let be, and why (see the file).
install -D -m 644 packaging/deb/lintian-overrides "$root/usr/share/lintian/overrides/posebox"

# --- the desktop -------------------------------------------------------------------------------
install -D -m 644 packaging/posebox.desktop "$root/usr/share/applications/posebox.desktop"
install -D -m 644 "packaging/$metainfo" "$root/usr/share/metainfo/$metainfo"
for size in 16 22 24 32 48 64 128 256 512; do
    icon=$root/usr/share/icons/hicolor/${size}x${size}/apps/posebox.png
    mkdir -p "$(dirname "$icon")"
    # No time stamps, so the same source makes the same package.
    convert packaging/icons/posebox.png -filter Lanczos -resize "${size}x${size}" -strip \
        -define png:exclude-chunks=date,time "PNG32:$icon"
    chmod 644 "$icon"
done

# --- documents ---------------------------------------------------------------------------------
install -D -m 644 packaging/deb/copyright "$doc/copyright"
date=$(date -R -u -d "@$(git log -1 --format=%ct 2>/dev/null || date +%s)")
printf 'posebox (%s) unstable; urgency=medium\n\n  * This release of Posebox, as packaged from its self-contained build.\n\n -- %s  %s\n' \
    "$version" "$maintainer" "$date" | gzip -9n > "$doc/changelog.gz"
chmod 644 "$doc/changelog.gz"

mkdir -p "$root/usr/share/man/man1"
{
    printf '.TH POSEBOX 1 "%s" "Posebox %s" "User Commands"\n' "$(date -u -d "$date" +%Y-%m-%d)" "$version"
    printf '.SH NAME\nposebox \\- a character music player: 27 characters dance to their songs\n'
    printf '.SH SYNOPSIS\n.B posebox\n[\\fIoptions\\fR]\n'
    printf '.SH DESCRIPTION\nPosebox plays a song for each of its characters, whose figures pose to the notes of the song'"'"'s chart.\n'
    printf 'What follows is what \\fBposebox \\-\\-help\\fR prints.\n.PP\n.nf\n'
    # The help text as it is, with the characters roff reads as its own escaped.
    DOTNET_ROOT='' "$lib/posebox" --help | sed -e 's/\\/\\e/g' -e 's/^\([.'"'"']\)/\\\&\1/' -e 's/-/\\-/g'
    printf '.fi\n'
} | gzip -9n > "$root/usr/share/man/man1/posebox.1.gz"
chmod 644 "$root/usr/share/man/man1/posebox.1.gz"

# --- control -----------------------------------------------------------------------------------
# What the ELF files link against, as dpkg-shlibdeps finds it, and what the app opens at run time
# (dlopen), which no tool can see: OpenSSL for the enciphered saves, the X and GL libraries the
# window toolkit opens, and the sound libraries, any one of which gives sound.
printf 'Source: posebox\n\nPackage: posebox\nArchitecture: amd64\n' > "$work/debian/control"
elves=()
while IFS= read -r -d '' file; do
    if printf '\177ELF' | cmp -s -n 4 - "$file"; then
        elves+=("$file")
    fi
done < <(find "$lib" -type f -print0)
# It says only what it could not name (the runtime's debugger library has no version in its name).
if ! linked=$(cd "$work" && dpkg-shlibdeps -O -l"$lib" "${elves[@]}" 2>"$work/shlibdeps.log" | sed -n 's/^shlibs:Depends=//p') || [[ -z $linked ]]; then
    cat "$work/shlibdeps.log" >&2
    echo "deb.sh: dpkg-shlibdeps could not say what the build links against" >&2
    exit 1
fi
depends="$linked, libssl3 | libssl3t64, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6, libgl1, fonts-dejavu-core"

(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/md5sums"
cat > "$root/DEBIAN/control" <<CONTROL
Package: posebox
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: $depends
Recommends: libpulse0 | libasound2 | libasound2t64, xdg-utils
Section: sound
Priority: optional
Description: character music player where the characters dance to their songs
 Each of Posebox's 27 characters has a song, the song's note chart and an
 animated figure. While a song plays, the figure, or its partner, strikes a
 pose for each note of the chart, in time with the music. Around that: a music
 player with play, pause, previous, next, shuffle, loop and a progress slider,
 a character list and a test screen where the arrow keys make the character
 pose and speak. Songs of your own can be dropped on a character, and Posebox
 makes their charts from the audio.
CONTROL

mkdir -p out
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb: $(du -h "$deb" | cut -f1), installed $(du -sh --exclude=DEBIAN "$root" | cut -f1)"
