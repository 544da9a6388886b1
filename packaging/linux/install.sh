#!/bin/sh
# Installs this build of Sluice for the current user, without root: the program under ~/.local/lib/sluice, the
# command ~/.local/bin/sluice, the application menu's entry and its icon.
#   ./install.sh              install (or update) from this folder
#   ./install.sh --uninstall  remove them again; progress in ~/.local/share/sluice is kept
# SLUICE_INSTALL_DIR sets where the program goes; XDG_DATA_HOME where the entry and icons go.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
prefix=${SLUICE_INSTALL_DIR:-$HOME/.local/lib/sluice}
bin=$HOME/.local/bin
entry=$data/applications/sluice.desktop
sizes="16 32 48 64 128 256 512"

refresh() {
    # the menus notice a new entry by themselves; these only make it quicker where they exist
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$entry"
    for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/sluice.png"; done
    if [ -L "$bin/sluice" ]; then rm -f "$bin/sluice"; fi
    if [ -f "$prefix/sluice" ] && [ -f "$prefix/install.sh" ]; then rm -rf "$prefix"; fi
    refresh
    echo "Sluice removed. Your progress is still in ${SLUICE_DATA_DIR:-$data/sluice}."
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: $0 [--uninstall]" >&2
    exit 2
fi
if [ ! -x "$here/sluice" ]; then
    echo "install.sh: there is no program 'sluice' beside this script in $here" >&2
    exit 1
fi

# the menu entry quotes the path; these would need escapes of their own there
case "$prefix" in
    *[\"\`\$\\%\|\&]*) echo "install.sh: the install folder '$prefix' has a character a menu entry cannot hold; set SLUICE_INSTALL_DIR" >&2; exit 1 ;;
esac

if [ "$here" != "$prefix" ]; then
    # a fresh copy, so files a newer build no longer has do not linger
    case "$prefix" in
        ""|"/"|"$HOME") echo "install.sh: refusing to install into '$prefix'" >&2; exit 1 ;;
    esac
    if [ -e "$prefix" ] && [ ! -f "$prefix/install.sh" ]; then
        echo "install.sh: $prefix exists and is not an earlier install of Sluice; leaving it alone" >&2
        exit 1
    fi
    rm -rf "$prefix"
    mkdir -p "$(dirname "$prefix")"
    cp -R "$here" "$prefix"
fi

mkdir -p "$bin" "$data/applications"
ln -sf "$prefix/sluice" "$bin/sluice"
for s in $sizes; do
    mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
    cp "$prefix/icons/sluice-$s.png" "$data/icons/hicolor/${s}x${s}/apps/sluice.png"
done
# the entry starts the program by its full path: ~/.local/bin is not on every desktop's PATH
sed "s|^Exec=.*|Exec=\"$prefix/sluice\"|" "$prefix/sluice.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Sluice installed in $prefix; it is in the application menu, and '$bin/sluice' starts it from a terminal."
