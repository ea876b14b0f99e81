#!/bin/sh
# Installs this copy of Puppet Duel for the current user, under the XDG paths:
#   the game            ~/.local/lib/puppet-duel/
#   the command         ~/.local/bin/puppet-duel
#   the menu entry      $XDG_DATA_HOME/applications/puppet-duel.desktop
#   the icon            $XDG_DATA_HOME/icons/hicolor/{256x256,scalable}/apps/
# ($XDG_DATA_HOME is ~/.local/share when unset.) The game keeps its own data in $XDG_DATA_HOME/puppet-duel, which
# neither installing nor removing touches.
#
# usage: ./install.sh --user              install (an installed copy is replaced)
#        ./install.sh --user --uninstall  remove what an install put there
set -eu

usage() { echo "usage: $0 --user [--uninstall]" >&2; exit 2; }
user=no
uninstall=no
for arg in "$@"; do
    case "$arg" in
        --user) user=yes ;;
        --uninstall) uninstall=yes ;;
        *) usage ;;
    esac
done
[ "$user" = yes ] || usage
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/puppet-duel
bin=$HOME/.local/bin
entry=$data/applications/puppet-duel.desktop
icons=$data/icons/hicolor

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "$uninstall" = yes ]; then
    rm -rf "$lib"
    [ -L "$bin/puppet-duel" ] && rm -f "$bin/puppet-duel"
    rm -f "$entry" "$icons/256x256/apps/puppet-duel.png" "$icons/scalable/apps/puppet-duel.svg"
    refresh
    echo "Puppet Duel removed (its data in $data/puppet-duel stays)."
    exit 0
fi

[ -x "$here/PuppetDuel" ] || { echo "install.sh: run it from the unpacked archive (no PuppetDuel beside it)" >&2; exit 1; }
case "$lib/" in "$here"/*) echo "install.sh: this copy is the installed one already" >&2; exit 1 ;; esac

# Copy beside the old copy first, so a failed copy leaves the installed game as it was.
mkdir -p "$(dirname "$lib")" "$bin" "$data/applications" "$icons/256x256/apps" "$icons/scalable/apps"
rm -rf "$lib.new"
cp -R "$here" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sfn "$lib/PuppetDuel" "$bin/puppet-duel"
cp "$here/share/icons/hicolor/256x256/apps/puppet-duel.png" "$icons/256x256/apps/"
cp "$here/share/icons/hicolor/scalable/apps/puppet-duel.svg" "$icons/scalable/apps/"
# The menu runs the installed copy by its full path: ~/.local/bin is not on every session's PATH.
sed "s|^Exec=.*|Exec=\"$lib/PuppetDuel\"|" "$here/share/applications/puppet-duel.desktop" > "$entry"
refresh
echo "Puppet Duel installed in $lib; start it from the menu or with $bin/puppet-duel."
