#!/usr/bin/env bash
# Builds the client's installable Debian package, halvora_<version>_amd64.deb, and prints its path:
# the app published self-contained for linux-x64 (ReadyToRun) under /opt/halvora, the launcher
# /usr/bin/halvora, a desktop entry that also handles halvora: links, and the icon at 64, 128 and 256 px.
#
#   scripts/package.sh [--version V] [--out DIR] [--compression xz|gzip|none] [--build-dir DIR]
#
#   --version V       the app version (default: the repository's VERSION, the one the version check compares);
#                     a decimal number MAJOR.MINOR, since the version check compares versions as numbers
#   --out DIR         where the package is written (default: .run/packages)
#   --compression C   how dpkg-deb packs the files (default xz, the smallest; gzip is much faster to make)
#   --build-dir DIR   keep the build's intermediate files there (default: a temporary folder), so that
#                     another package made with the same folder builds only what changed
#
# Install it with `sudo apt install ./halvora_<version>_amd64.deb` (apt brings the Depends).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(tr -d '[:space:]' <"$here/VERSION")"
out="$here/.run/packages"
compression=xz
build_dir=""
while [ $# -gt 0 ]; do
  case "$1" in
    --version) [ $# -ge 2 ] || { echo "package: --version needs a value" >&2; exit 2; }; version="$2"; shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "package: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    --compression) [ $# -ge 2 ] || { echo "package: --compression needs xz, gzip or none" >&2; exit 2; }; compression="$2"; shift 2 ;;
    --build-dir) [ $# -ge 2 ] || { echo "package: --build-dir needs a folder" >&2; exit 2; }; build_dir="$2"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unknown option \"$1\" (see --help)" >&2; exit 2 ;;
  esac
done
# MAJOR.MINOR only: the assembly version takes each part up to 65534, and the version check reads it as a number
if ! [[ "$version" =~ ^(0|[1-9][0-9]{0,3})\.[0-9]{1,4}$ ]]; then
  echo "package: the version must be MAJOR.MINOR in digits, such as 1.0 (got \"$version\")" >&2
  exit 2
fi
case "$compression" in xz|gzip|none) ;; *) echo "package: --compression must be xz, gzip or none" >&2; exit 2 ;; esac
for tool in dotnet dpkg-deb; do
  command -v "$tool" >/dev/null || { echo "package: $tool is needed and not installed" >&2; exit 1; }
done

work="$(mktemp -d "${TMPDIR:-/tmp}/halvora-package.XXXXXX")"
trap 'rm -rf "$work"' EXIT
root="$work/root"
app="$root/opt/halvora"
log="$work/build.log"
# a build folder of its own: the package never shares intermediate files with a developer's or the tests' build
build=(--artifacts-path "${build_dir:-$work/build}" --verbosity quiet -nologo)

if ! dotnet publish "$here/src/Halvora.Desktop" -c Release -r linux-x64 --self-contained \
    -p:PublishReadyToRun=true -p:HalvoraVersion="$version" -p:DebugType=none -p:DebugSymbols=false \
    -o "$app" "${build[@]}" >"$log" 2>&1; then
  grep -E ' error ' "$log" | sort -u | head -10 >&2 || cat "$log" >&2
  echo "package: the client did not build" >&2
  exit 1
fi
if ! { dotnet build "$here/tools/Halvora.AppIcon" -c Release -o "$work/icon-tool" "${build[@]}" &&
       dotnet "$work/icon-tool/Halvora.AppIcon.dll" "$work/icons"; } >"$log" 2>&1; then
  cat "$log" >&2
  echo "package: the icon was not drawn" >&2
  exit 1
fi

mkdir -p "$root/usr/bin" "$root/usr/share/applications" "$root/DEBIAN"
cat >"$root/usr/bin/halvora" <<'EOF'
#!/bin/sh
exec /opt/halvora/Halvora.Desktop "$@"
EOF
for size in 64 128 256; do
  mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
  cp "$work/icons/halvora-$size.png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/halvora.png"
done
# The desktop's link handler: a halvora: link starts the app (or hands the link to the running one).
cat >"$root/usr/share/applications/halvora.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Version=1.4
Name=Halvora
GenericName=Board games
Comment=Ludo and Snakes and Ladders for rupee prizes
Exec=halvora %u
Icon=halvora
Terminal=false
Categories=Game;BoardGame;
Keywords=ludo;snakes;ladders;dice;
MimeType=x-scheme-handler/halvora;
StartupNotify=true
EOF
mkdir -p "$root/usr/share/doc/halvora"
printf 'Halvora %s\n\nThe desktop client of the Halvora board-game service.\n' "$version" >"$root/usr/share/doc/halvora/README"

# Directories and files as dpkg expects them (the publish and mktemp leave their own modes).
find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f -exec chmod 0644 {} +
chmod 0755 "$root/usr/bin/halvora" "$app/Halvora.Desktop" "$app/createdump"

# What the client loads: the runtime's needs (libc, libstdc++, OpenSSL for TLS and checksums), GTK and
# WebKitGTK 4.0 for the lobby, OpenGL and the X11 libraries raylib's GLFW opens, ALSA for sound, libdeflate
# for table messages, and DejaVu Sans, which it reads by path.
depends="libc6 (>= 2.31), libgcc-s1, libstdc++6, libssl3, libglib2.0-0, libgtk-3-0, libwebkit2gtk-4.0-37, libjavascriptcoregtk-4.0-18"
depends+=", libgl1, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2, libasound2, libdeflate0, fonts-dejavu-core"
installed_size="$(du -sk --exclude=DEBIAN "$root" | cut -f1)"
cat >"$root/DEBIAN/control" <<EOF
Package: halvora
Version: $version
Architecture: amd64
Maintainer: Halvora developers <developers@halvora.invalid>
Installed-Size: $installed_size
Depends: $depends
Recommends: libgl1-mesa-dri, ca-certificates, xdg-utils, desktop-file-utils
Section: games
Priority: optional
Description: Ludo and Snakes and Ladders for rupee prizes
 The desktop client of the Halvora board-game service: the lobby, login and
 wallet in an embedded web view, and both game tables drawn natively.
 Opens halvora: links.
EOF

mkdir -p "$out"
deb="$(cd "$out" && pwd)/halvora_${version}_amd64.deb"
# written beside its final name and then renamed: nobody ever reads half a package
dpkg-deb --root-owner-group -Z"$compression" --build "$root" "$deb.part" >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
mv -f "$deb.part" "$deb"
echo "$deb"
